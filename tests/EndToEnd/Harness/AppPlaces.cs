namespace EndToEnd.Harness;

/// <summary>What the roads tap in a 1334 × 750 window, found in the scenes by <see cref="Placed"/>.</summary>
internal static class AppPlaces
{
    /// <summary>The middle of the main menu's wheel card in front, whichever card it is.</summary>
    public static readonly (int X, int Y) FrontCard = Placed.At("Menu Principal", "Canvas/Superficie/Eixo/Atividades");

    /// <summary>The main menu's padlock: the parental gate, then the privacy page.</summary>
    public static readonly (int X, int Y) Padlock = Placed.At("Menu Principal", "Canvas/Privacidade");

    /// <summary>The home button of the menus below the main one (each scene has its own, in the same corner).</summary>
    public static (int X, int Y) Home(string scene = "Menu 2") => Placed.At(scene, "Canvas/Casa");

    /// <summary>The song menu's first song, and its karaoke picture.</summary>
    public static readonly (int X, int Y) FirstSong = Placed.At("Menu 3", "Canvas/Musicas/BomDiaSol");
    public static readonly (int X, int Y) KaraokePicture = Placed.At("Menu 3", "Canvas/Escolha/Karaoke");

    /// <summary>An object of the player, opened by the first song's tile.</summary>
    public static Places.WindowRect Player(string path) => Placed.Rect("Player", path, via: ViaFirstSong);

    public const string ViaFirstSong = "Menu 3:Canvas/Musicas/BomDiaSol";

    /// <summary>The tile of activity <paramref name="n"/> (1 to 5) on "Menu 2".</summary>
    public static (int X, int Y) ActivityTile(int n) => Placed.At("Menu 2", $"Canvas/Fila/Atividade{n}");

    // ---- The colouring page (Atividade 5).
    private static readonly string[] Swatches =
        ["Vermelho", "Laranja", "Amarelo", "VerdeClaro", "VerdeEscuro", "AzulCeu", "Azul", "Roxo", "Rosa", "Marrom", "Pessego", "Branco"];
    private static readonly string[] Cards = ["MiniaturaCasa", "MiniaturaPeixe", "MiniaturaFlor"];

    /// <summary>Swatch <paramref name="i"/> of the tray, two a row from the top left: 0 red, 1 orange, ... 11 white.</summary>
    public static (int X, int Y) Swatch(int i) => Placed.At("Atividade 5", $"Canvas/Bandeja/{Swatches[i]}");

    /// <summary>A picture card at the right: 0 the house, 1 the fish, 2 the flower.</summary>
    public static (int X, int Y) Card(int i) => Placed.At("Atividade 5", $"Canvas/{Cards[i]}");

    public static readonly (int X, int Y) ColouringBack = Placed.At("Atividade 5", "Canvas/Voltar");

    /// <summary>A pixel of the painting (its 800 × 600 pictures are drawn one to one), from its top left.</summary>
    public static (int X, int Y) OnPicture(int x, int y)
    {
        var painting = Placed.Rect("Atividade 5", "Canvas/Painter");
        return ((int)Math.Round(painting.Left) + x, (int)Math.Round(painting.Top) + y);
    }
}
