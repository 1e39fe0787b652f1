using Overcity.Engine;

namespace Overcity.Game;

public enum MaterialTypeEnum
{
    Plaster = 0,
    Metall = 1,
    Folliage = 2,
    Rock = 3,
    Wood = 4,
    Brick = 5,
    Concrete = 6,
    Dirt = 7,
    Glass = 8,
    Water = 9,
}

/// <summary>Marks what a surface is made of; nothing reads it yet.</summary>
public class MaterialType : Behaviour
{
    public MaterialTypeEnum TypeOfMaterial;
}
