using System.Collections;
using Overcity.Engine;

namespace Overcity.Game;

/// <summary>
/// A loading panel: loads its scene in the background with activation held, and fills the bar with
/// the load's progress scaled by the time on screen, so the bar shows for at least 2 seconds.
/// </summary>
public class Change_Scene_Loading_bar : Behaviour
{
    public const float LOAD_READY_PERCENTAGE = 0.9f;

    [NonSerialized] public SceneLoadOperation sceneAO;
    public UIImage loadingProgbar;
    public string scene_name;
    public float timer;

    /// <summary>Seconds of game time the last loading panel was on screen before its scene could show.</summary>
    public static float last_load_seconds;

    public override void Start()
    {
        if (loadingProgbar != null) loadingProgbar.FillAmount = 0f;
        if (string.IsNullOrEmpty(scene_name) || !SceneManager.IsRegistered(scene_name))
        {
            Log.Warning($"loading panel: no scene named '{scene_name}'");
            return;
        }
        sceneAO = SceneManager.LoadSceneAsync(scene_name);
        sceneAO.AllowSceneActivation = false;
        StartCoroutine(LoadingSceneRealProgress());
    }

    public IEnumerator LoadingSceneRealProgress()
    {
        bool first = true;
        while (true)
        {
            if (!first)
            {
                timer += Time.DeltaTime;
                if (sceneAO.IsDone) yield break;
            }
            first = false;
            float p = sceneAO.Progress;
            if (loadingProgbar != null)
            {
                if (p <= 0f) loadingProgbar.FillAmount += 0.02f;
                else loadingProgbar.FillAmount = Mathx.Clamp01(timer * 0.5f) * p;
                if (loadingProgbar.FillAmount >= LOAD_READY_PERCENTAGE)
                {
                    if (!sceneAO.AllowSceneActivation) last_load_seconds = timer;
                    sceneAO.AllowSceneActivation = true;
                    loadingProgbar.FillAmount = 1f;
                }
            }
            else if (timer >= 2f)
            {
                if (!sceneAO.AllowSceneActivation) last_load_seconds = timer;
                sceneAO.AllowSceneActivation = true;
            }
            yield return null;
        }
    }
}
