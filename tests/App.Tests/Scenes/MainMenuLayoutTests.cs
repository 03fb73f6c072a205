/*
 * Looks for overlaps between the main menu's version label and the things around it, at several
 * window shapes and with each card in front in turn. Every pass loads the menu in a new host,
 * turns the laid-out rectangles into corner points on the surface, and tests them pairwise with a
 * separating-axis check. Overlaps are gathered as text and asserted once at the end, so a failure
 * lists them all for that window.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Ui;

namespace App.Tests.Scenes;

/// <summary>The shipped main menu's layout at window shapes from an upright phone to 32:9.</summary>
[Collection(nameof(Startup.LoaderHandOff))]
public sealed class MainMenuLayoutTests : IDisposable
{
    /// <summary>
    /// The order matters: a name's position here is the lastIndex value that brings its card to the
    /// front.
    /// </summary>
    private static readonly string[] Cards = ["Atividades", "Musicas", "Fundos"];

    public static TheoryData<int, int> Windows() => new()
    {
        { 750, 1334 },   // an upright phone
        { 768, 1024 },   // an upright tablet
        { 1024, 768 },   // 4:3
        { 320, 180 },    // the smallest window
        { 1334, 750 },   // the default
        { 1920, 1080 },  // 16:9
        { 2560, 1080 },  // 21:9
        { 2668, 750 },   // 32:9
    };

    /// <summary>
    /// Runs after each case, passed or failed, so the static index does not leak into other tests.
    /// </summary>
    public void Dispose() => MainMenuDragging.lastIndex = 0;

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_version_label_lies_clear_of_every_card_and_caption_with_any_card_in_front_and_of_the_title_and_grown_ups_button(int width, int height)
    {
        var faults = new List<string>();
        for (var front = 0; front < Cards.Length; front++)
        {
            // Must be set before the scene loads, as the menu opens with this card in front.
            MainMenuDragging.lastIndex = front;
            var host = AppHost.Create();
            using var world = host.World;
            host.Platform.Graphics.SurfaceSize = new Vector2(width, height);
            host.LoadScene("Menu Principal");
            host.Step(2);

            var label = Corners(host.Find("Canvas/Versao")!.Rect!);
            // Compared in the first pass only, so that one overlap is not reported three times.
            foreach (var other in new[] { "Titulo", "Privacidade" })
                if (front == 0 && Overlap(label, Corners(host.Find($"Canvas/{other}")!.Rect!)))
                    faults.Add($"the label {Describe(label)} overlaps {other} {Describe(Corners(host.Find($"Canvas/{other}")!.Rect!))}");
            foreach (var card in Cards)
            {
                var obj = host.Find($"Canvas/Superficie/Eixo/{card}")!;
                // The caption is tested apart from its card. Single throws unless the card has
                // exactly one child of that name.
                foreach (var part in new[] { obj, obj.Children.Single(c => c.Name == "Legenda") })
                {
                    var quad = Corners(part.Rect!);
                    if (Overlap(label, quad))
                        faults.Add($"{Cards[front]} in front: the label {Describe(label)} overlaps {card}/{part.Name} {Describe(quad)}");
                }
            }
        }
        Assert.True(faults.Count == 0, $"at {width} × {height}:\n{string.Join('\n', faults)}");
    }

    /// <summary>A rectangle's corners on the surface as it is placed now, turned and scaled.</summary>
    private static Vector2[] Corners(UiRect rect)
    {
        // The corners go round the rectangle in order, so neighbours in the array form its sides,
        // as Overlap needs.
        var r = rect.LocalRect;
        var m = rect.LocalToWorld;
        return [.. new Vector2[] { r.Min, new(r.XMax, r.Y), r.Max, new(r.X, r.YMax) }.Select(c => Vector2.Transform(c, m))];
    }

    /// <summary>Whether two convex quadrilaterals share more than an edge: no side of either separates them.</summary>
    private static bool Overlap(Vector2[] a, Vector2[] b)
    {
        // Both shapes must supply axes: for turned rectangles, the separating direction may belong
        // to just one of them.
        foreach (var shape in new[] { a, b })
            for (var i = 0; i < shape.Length; i++)
            {
                var edge = shape[(i + 1) % shape.Length] - shape[i];
                var axis = new Vector2(-edge.Y, edge.X);
                var (minA, maxA) = Span(a, axis);
                var (minB, maxB) = Span(b, axis);
                // Touching counts as clear: spans 0 to 50 and 50 to 90 give 50 <= 50, hence no
                // overlap.
                if (maxA <= minB || maxB <= minA) return false;
            }
        return true;
    }

    /// <summary>
    /// The axis is not of unit length, which does no harm: both shapes are measured on the same
    /// axis, so their spans are scaled alike.
    /// </summary>
    private static (float Min, float Max) Span(Vector2[] shape, Vector2 axis)
    {
        var dots = shape.Select(p => Vector2.Dot(p, axis)).ToArray();
        return (dots.Min(), dots.Max());
    }

    private static string Describe(Vector2[] quad) =>
        string.Join(" ", quad.Select(p => FormattableString.Invariant($"({p.X:0},{p.Y:0})")));
}
