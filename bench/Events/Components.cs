/*
 * Gives the extended event benchmark its targets: behaviours with fields, properties and methods
 * of several types, whose bodies do next to nothing, so that the timings show the cost of the
 * call. The benchmark finds some Gauge members by text such as "Gauge/Methods/Add (int amount)",
 * so renaming a member or parameter, or changing its type, breaks that look-up.
 */
using Engine.Objects;

namespace EventsBench;

/// <summary>What the listeners reach: a behaviour of a size the app's behaviours have.</summary>
public sealed class Gauge : Behaviour
{
    public float level;
    public int steps;
    public string label = "";
    public bool shown;
    public Gauge? next;
    public long total;

    public int Power { get; set; }
    public float Scale { get; set; }
    public int Reading => steps;

    public void Add(int amount) => total += amount;
    public void Reset() => total = 0;
    public void Show(bool value) => shown = value;
    public void Link(Gauge other) => next = other;
    public void Label(string text, int count) => label = text + count;
}

public sealed class Lamp : Behaviour
{
    public bool on;
    public float brightness;

    public bool Lit { get; set; }

    public void Switch(bool value) => on = value;
    public void Dim(float amount) => brightness -= amount;
}

public sealed class Score : Behaviour
{
    public int points;
    public int best;
    public string holder = "";

    public void Gain(int amount) => points += amount;
    public void Clear() => points = 0;
}
