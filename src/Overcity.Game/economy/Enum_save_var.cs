namespace Overcity.Game;

/// <summary>Holds the key of the cash balance; every balance reader and writer passes this.</summary>
public class Enum_save_var
{
    /// <summary>Fixed from the first moment so no money code ever runs against an empty key.</summary>
    public const string score = "score";
}
