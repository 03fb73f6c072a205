using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Objects;

namespace App.Tests.Events;

public enum Gear { Slow = 10, Fast = 20, Faster = 5 }

public enum OtherGear { Up, Down, Sideways }

public interface IPingable
{
    void Pong();
}

/// <summary>A behaviour with one member of each kind the scan and the value kinds tell apart.</summary>
public sealed class Dial : Behaviour, IPingable
{
    // Declared out of name order, so that the scan's order is its own.
    public float speed;
    public int Axis;
    public string angleOffset = "";

    public uint count;
    public Gear gear;
    public Dial? partner;
    public SceneObject? holder;
    public Sprite? picture;
    public Color tint;
    public Vector3 offset;
    public List<string> notes = new();
    [Obsolete("kept for old scenes")] public int oldCount;

    public int Power { get; set; }
    public string this[int slot] { get => ""; set => heard.Add($"slot {slot} {value}"); }
    public int Reading => (int)speed;
    public int Hidden { get; private set; }
    [Obsolete("kept for old scenes")] public int Old { get; set; }

    public readonly List<string> heard = new();

    public void Ping() => heard.Add("ping");
    public void Take(int a, float b) => heard.Add($"take {a} {b}");
    public void Shift(Gear to) => heard.Add($"shift {to}");
    public void Join(Component other) => heard.Add($"join component {other.SceneObject.Name}");
    public void Join(Dial other) => heard.Add($"join dial {other.SceneObject.Name}");
    public void Light(Lamp lamp) => heard.Add($"light lamp {lamp.SceneObject.Name}");
    public void Light(Spotlight lamp) => heard.Add($"light spotlight {lamp.SceneObject.Name}");
    public void Show(Sprite shown) => heard.Add($"show {shown.Name}");
    public void Place(SceneObject at) => heard.Add($"place {at.Name}");
    public void Say(string text) => heard.Add($"say {text}");
    public int Count(bool all) => all ? 2 : 1;
    public void Fail() => throw new InvalidOperationException("the dial broke");
    public void Pong() => heard.Add("pong");

    // None of these can take stored arguments.
    public void Many(int[] values) => heard.Add("many");
    public void Listed(List<int> values) => heard.Add("listed");
    public void Maybe(int? value) => heard.Add("maybe");
    public void Any<T>(T value) => heard.Add("any");
    public void Root(EngineObject value) => heard.Add("root");
    public void Plain(object value) => heard.Add("plain");
    public void Out(out int value) => value = 1;
    [Obsolete("use Ping")] public void OldPing() => heard.Add("old");
}

/// <summary>A second behaviour, and one derived from a behaviour: it shows only what it declares itself.</summary>
public class Lamp : Behaviour
{
    public bool on;
    public readonly List<string> heard = new();

    public void Switch(bool value)
    {
        on = value;
        heard.Add($"switch {value}");
    }
}

public sealed class Spotlight : Lamp
{
    public float angle;
}

/// <summary>
/// A behaviour with public static members beside its instance ones. Only the static members' own
/// test uses them, and it sets them first.
/// </summary>
public sealed class Scoreboard : Behaviour
{
    public static int total;
    public static string Motto { get; set; } = "";
    public static readonly List<string> calls = new();

    public void Score(Lamp lamp) => calls.Add($"score lamp {lamp.SceneObject.Name}");
    public static void Score(Spotlight lamp) => calls.Add($"static score spotlight {lamp.SceneObject.Name}");
}

/// <summary>Holds an extended event in a stored field, as a behaviour of the app would.</summary>
public sealed class Holder : Behaviour
{
    public ExtendedEvent onDone = new();
    public ExtendedEvent onLater = new();
}

/// <summary>Scene objects to scan, made in code on a headless host.</summary>
internal sealed class Stage
{
    public Engine.Headless.TestHost Host { get; } = AppHost.Empty();
    private readonly Engine.Scenes.Scene _scene;

    public Stage() => _scene = Host.CreateScene();

    public SceneObject Object(string name, params Type[] components)
    {
        var obj = _scene.CreateObject(name);
        foreach (var type in components) obj.AddComponent(type);
        return obj;
    }

    /// <summary>A listener on a fresh scan of the object, bound to the entry with this text.</summary>
    public static ExtendedEvent.ObjectContainer Bound(SceneObject target, string entry)
    {
        var listener = new ExtendedEvent.ObjectContainer(target);
        listener.Index = IndexOf(listener, entry);
        return listener;
    }

    public static int IndexOf(ExtendedEvent.ObjectContainer listener, string entry)
    {
        var at = Array.FindIndex(listener.List, e => e.Text == entry);
        Assert.True(at >= 2, $"no entry '{entry}' among:\n{string.Join("\n", listener.List.Select(e => e.Text))}");
        return at;
    }

    public static ExtendedEvent.Member Chosen(ExtendedEvent.ObjectContainer listener) => listener.Members[listener.Index];
}
