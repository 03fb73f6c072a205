using System.Numerics;
using Engine.Objects;
using Engine.Physics2D;

namespace EngineBench;

/// <summary>
/// Swings its object left and right across a row of trigger boxes each frame, as a dragged picture
/// goes, and counts the trigger contacts it begins and ends (so the benchmark can tell they happened).
/// </summary>
public sealed class Wanderer : Behaviour, ITriggerEnter2DHandler, ITriggerExit2DHandler
{
    public Vector2 home;
    public float reach = 600;
    public float phase;
    public int entered, left;

    protected override void OnUpdate()
    {
        var x = home.X + reach * MathF.Sin((float)World.Time.Time * 2f + phase);
        Transform.Position = new Vector3(x, home.Y, 0);
    }

    public void OnTriggerEnter2D(Collider2D other) => entered++;
    public void OnTriggerExit2D(Collider2D other) => left++;
}
