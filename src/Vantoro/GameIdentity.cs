using Morvane.Engine;

namespace Vantoro;

/// <summary>
/// Who the game is. The names decide the per-user folders (persistent data, stored settings), so changing one moves
/// every player's saved state; the window shows the product's name.
/// </summary>
public static class GameIdentity
{
    public const string Product = "Vantoro";
    public const string Company = "Morvane";
    /// <summary>The environment variable that names a font file to use instead of the system's.</summary>
    public const string FontVariable = "VANTORO_FONT";

    /// <summary>Sets the names before anything asks for a folder or opens the window.</summary>
    public static void Apply()
    {
        Application.ProductName = Product;
        Application.CompanyName = Company;
        Font.PathVariable = FontVariable;
    }
}
