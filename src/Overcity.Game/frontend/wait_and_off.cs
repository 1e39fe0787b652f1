using Overcity.Engine;

namespace Overcity.Game;

/// <summary>Switches its own object off <see cref="off_val"/> seconds after each activation.</summary>
public class wait_and_off : Behaviour
{
    public float off_val;

    public override void OnEnable() => Invoke(nameof(OFF), off_val);

    public void OFF() => GameObject.SetActive(false);
}
