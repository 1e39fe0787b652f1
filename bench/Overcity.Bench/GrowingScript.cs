using System.Text;
using Overcity.Engine;

namespace Overcity.Bench;

/// <summary>Input from the script written so far: each new line is parsed back before its frame runs.</summary>
internal sealed class GrowingScript : IInputSource
{
    private readonly StringBuilder _text = new();
    private ScriptedInput _input = ScriptedInput.Parse("");
    private bool _dirty;
    private readonly InputFrame _scratch = new();

    public void Add(string line)
    {
        _text.Append(line).Append('\n');
        _dirty = true;
    }

    public string Text => _text.ToString();

    public void Poll(int frame, InputFrame frameState)
    {
        if (_dirty)
        {
            _input = ScriptedInput.Parse(_text.ToString());
            _dirty = false;
            // a fresh script reports every earlier one-frame line (press, key, click) on its first poll:
            // play the frames before this one into a scratch frame so only this frame's lines count
            if (frame > 1) _input.Poll(frame - 1, _scratch);
        }
        _input.Poll(frame, frameState);
    }
}
