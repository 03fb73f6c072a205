using Engine;
using Engine.Assets;
using Engine.Ui;

namespace App;

/// <summary>
/// The close lock (--lock, or the grown-ups' panel): while it is on, a request to close the window
/// (its close button, the window manager's close key) asks the parental gate first, and only the
/// right sum quits; a wrong one brings a new sum and Close keeps the app open. A signal or the end
/// of the session still ends the app without asking. The lock is the world's close-request
/// handler, so it lasts for the run and belongs to that world alone.
/// </summary>
public static class CloseLock
{
    /// <summary>The gate a scene without one of its own is given, over everything it shows.</summary>
    public const string GateTemplate = "Cenas/Abertura/Portao.template.yaml";

    /// <summary>Above every canvas of the app's scenes, whose sort orders are small.</summary>
    public const int GateSortOrder = 1000;

    public static bool IsOn(World world) => world.CloseRequestHandler is not null;

    /// <summary>Switches the lock; with --log a line tells each change.</summary>
    public static void Set(World world, bool on)
    {
        if (on == IsOn(world)) return;
        world.CloseRequestHandler = on ? () => Ask(world) : null;
        world.Log.Info($"close lock: {(on ? "on" : "off")}");
    }

    /// <summary>
    /// Shows the gate with a new sum whose right answer quits: the scene's own gate when it has one,
    /// else a copy of the gate's template on a canvas of its own, made in the scene on screen. A
    /// request while such a sum is on screen or waiting adds nothing.
    /// </summary>
    private static void Ask(World world)
    {
        var gate = DialogUI.Instance is { Exists: true } live && live.World == world && live.SceneObject.Scene.IsLoaded ? live : NewGate(world);
        Action quit = world.Quit;
        if ((gate.IsActive && gate.tempDialog?.OnRightAnswer == quit) || gate.dialogsQueue.Any(d => d.OnRightAnswer == quit)) return;
        gate.OnRightAnswer(quit).Show();
    }

    private static DialogUI NewGate(World world)
    {
        var scene = world.Scenes.ActiveScene
            ?? throw new InvalidOperationException("no scene is on screen to show the gate in");
        var template = world.Assets.Load<Template>(GateTemplate, world.ComponentTypes);
        var canvas = world.CreateObject("Portao para fechar", ui: true, scene: scene);
        canvas.AddComponent<Canvas>().SortOrder = GateSortOrder;
        return world.Instantiate(template, canvas).GetComponent<DialogUI>()
            ?? throw new InvalidDataException($"{GateTemplate}: the gate's template has no DialogUI at its root");
    }
}
