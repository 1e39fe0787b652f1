/*
 * Ties a name to a position, matched ignoring case by CityLayout.FindPoint.
 */
using System.Numerics;

namespace Overcity.Game.Content;

public sealed class PointOfInterest
{
    public string Name;
    public Vector3 Position;
}
