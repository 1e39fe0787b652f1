/*
 * Covers the static Application calls: opening addresses, quality level, quitting and target frame
 * rate. The address tests swap in an opener that records what reaches it, so nothing is launched
 * and a refusal can be told from a failed launch. SystemUrlOpener is tested separately through the
 * start info it builds and a launch function passed to it. Application's state is static, so each
 * test that touches it creates a HeadlessHost first.
 */
using System.Diagnostics;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Platform;

public class ApplicationTests
{
    /// <summary>
    /// Open reports success whatever it is given, so a false from OpenURL must come from
    /// Application's own check.
    /// </summary>
    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("https://example.com/a b")]
    [InlineData("https://example.com/\n; rm -rf ~")]
    [InlineData("http://")]
    [InlineData("https://exa\u200Bmple.com/store")]   // zero-width space in the host
    [InlineData("https://example.com/\u202Egnp.exe")]  // right-to-left override
    [InlineData("https://exämple.com/")]
    [InlineData("https://example.com/\u00A0")]
    public void OpenURL_refuses_anything_but_http_and_https(string url)
    {
        using var host = new HeadlessHost();
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;
        Assert.False(Application.OpenURL(url));
        // The false result alone would not show that the opener was left out; the empty list does.
        Assert.Empty(opener.Opened);
        Assert.Contains(Log.Recent, l => l.Contains("refused to open address", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://example.com/store?id=overcity&ref=menu")]
    [InlineData("http://example.org")]
    [InlineData("HTTPS://EXAMPLE.COM/Privacy")]
    public void OpenURL_hands_http_and_https_on_unchanged(string url)
    {
        using var host = new HeadlessHost();
        var opener = new RecordingOpener();
        Application.UrlOpener = opener;
        Assert.True(Application.OpenURL(url));
        // The text must arrive as it was given: the upper-case address is accepted without its
        // scheme or host being lowered.
        Assert.Equal(new[] { url }, opener.Opened);
    }

    [Fact]
    public void System_opener_starts_the_platform_opener_without_a_shell_and_one_argument()
    {
        const string url = "https://example.com/a?b=c&d=$(whoami)";
        var info = SystemUrlOpener.CreateStartInfo(url);
        Assert.False(info.UseShellExecute);
        // The whole address is one list entry, so the $(whoami) in it stays plain text, with no
        // shell to expand it and no splitting into further arguments.
        Assert.Equal(new[] { url }, info.ArgumentList);
        // ProcessStartInfo takes either Arguments or ArgumentList; Process.Start throws when both
        // are filled.
        Assert.Equal("", info.Arguments);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
        }

        ProcessStartInfo seen = null;
        // The function passed in stands in place of the real launch, so the start info can be
        // inspected without starting a process.
        Assert.True(new SystemUrlOpener(i => { seen = i; return true; }).Open(url));
        Assert.Same(url, seen.ArgumentList[0]);

        // No opener installed: a log line and false, never a crash.
        var failing = new SystemUrlOpener(_ => throw new System.ComponentModel.Win32Exception(2, "not found"));
        Assert.False(failing.Open(url));
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(-1, 0)]
    [InlineData(7, 3)]
    public void Quality_level_is_kept_in_range_and_reported(int asked, int expected)
    {
        using var host = new HeadlessHost();
        var seen = new List<int>();
        Application.QualityChanged += seen.Add;
        Application.SetQualityLevel(asked);
        Assert.Equal(expected, Application.QualityLevel);
        // The event is expected only when the level changes. Asking for -1 is clamped to 0, the
        // level already in force, so nothing is raised, while 7 is reported as the clamped 3.
        Assert.Equal(expected == 0 ? Array.Empty<int>() : new[] { expected }, seen);
    }

    [Fact]
    public void Quit_sets_the_flag_and_raises_once_and_reset_clears_it()
    {
        using (var host = new HeadlessHost())
        {
            int raised = 0;
            Application.Quitting += () => raised++;
            Application.Quit();
            Application.Quit();
            Assert.True(Application.IsQuitting);
            // The second Quit finds the flag already set and does not raise the event again.
            Assert.Equal(1, raised);
        }

        // The first host is disposed at the end of its block, before this one is created, so the
        // flag must not outlive the change of host.
        using var again = new HeadlessHost();
        Assert.False(Application.IsQuitting);
    }

    [Fact]
    public void Target_frame_rate_forwards_to_time()
    {
        using var host = new HeadlessHost();
        Application.TargetFrameRate = 30;
        Assert.Equal(30, Time.TargetFrameRate);
    }
}
