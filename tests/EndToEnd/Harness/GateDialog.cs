using System.Text.RegularExpressions;

namespace EndToEnd.Harness;

/// <summary>What the parental gate's dialog told the log, and its number pad answered with the X server's mouse.</summary>
internal static partial class GateDialog
{
    // In a 1334 × 750 window, as the gate's template lays it out once shown.
    private const string Panel = "Canvas/Portao/Dialogo/Painel";
    public static readonly (int X, int Y) AnswerButton = Placed.At("Menu Principal", $"{Panel}/Pergunta/Responder", gate: true);
    public static readonly (int X, int Y) CloseButton = Placed.At("Menu Principal", $"{Panel}/Pergunta/Fechar", gate: true);

    /// <summary>A key of the pad.</summary>
    public static (int X, int Y) PadKey(int digit) => Placed.At("Menu Principal", $"{Panel}/Teclado/Tecla {digit}", gate: true);

    /// <summary>Taps the number's digits on the pad, each seen pressed in the log, then the answer button.</summary>
    public static void AnswerOnPad(RoadDriver app, int number)
    {
        foreach (var digit in number.ToString(System.Globalization.CultureInfo.InvariantCulture))
        {
            var downs = app.Count("pointer down at ");
            app.Tap(PadKey(digit - '0'));
            app.WaitFor("pointer down at ", downs + 1);
        }
        app.Tap(AnswerButton);
    }

    /// <summary>The right answer to the last sum the dialog asked.</summary>
    public static int LastSumOf(RoadDriver app)
    {
        var (a, b) = LastSum(string.Join('\n', app.Lines()));
        return a + b;
    }

    /// <summary>The two numbers of the last sum the dialog asked, from the log's "dialog shown:" lines.</summary>
    public static (int, int) LastSum(string output)
    {
        var match = Sum().Matches(output).LastOrDefault()
            ?? throw new InvalidOperationException("no dialog was shown:\n" + output);
        return (int.Parse(match.Groups[1].Value), int.Parse(match.Groups[2].Value));
    }

    [GeneratedRegex(@"dialog shown: .*?(\d+) \+ (\d+) = \?")]
    private static partial Regex Sum();
}
