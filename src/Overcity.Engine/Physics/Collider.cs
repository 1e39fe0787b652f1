namespace Overcity.Engine;

// Placeholder until the physics layer lands.
public abstract class Collider : Behaviour { }

public sealed class Collision { }
