using System.Numerics;

namespace Quillomar.Autoplay;

/// <summary>
/// Turns a route of grid cells into joystick vectors: it heads for the centre of the next cell,
/// holding the ball on the corridor's middle line, and finds its place again after a respawn.
/// </summary>
public sealed class Steering
{
    private readonly List<(int x, int z)> _route;
    private int _next = 1;

    public Steering(List<(int x, int z)> route)
    {
        if (route.Count < 2) throw new ArgumentException("a route needs at least two cells", nameof(route));
        _route = route;
    }

    /// <summary>How close to a cell's centre counts as having reached it.</summary>
    public float Reach { get; init; } = 0.12f;
    /// <summary>Joystick per unit of distance off the line (keeps the ball centred in 1-unit corridors).</summary>
    public float Gain { get; init; } = 4f;

    public int NextIndex => _next;
    public bool Finished => _next >= _route.Count;
    public (int x, int z) Target => _route[Math.Min(_next, _route.Count - 1)];

    /// <summary>The joystick for a ball at <paramref name="ball"/> (world x, z).</summary>
    public Vector2 Step(Vector2 ball)
    {
        if (Finished) return Vector2.Zero;
        // A respawn puts the ball back on the way: pick up from the nearest cell of the route.
        if (Vector2.Distance(ball, ToVec(_route[_next])) > 2.5f) Relocate(ball);
        // A cell counts as reached once the ball is level with it along the way (or close to it).
        while (!Finished)
        {
            var cell = ToVec(_route[_next]);
            var dir = cell - ToVec(_route[_next - 1]);
            if (Vector2.Dot(ball - cell, dir) > -Reach || Vector2.Distance(ball, cell) < Reach) _next++;
            else break;
        }
        if (Finished) return Vector2.Zero;

        // Head for the end of the straight run ahead at full speed, holding the corridor's middle line.
        var from = ToVec(_route[_next - 1]);
        var along = ToVec(_route[_next]) - from;
        int end = _next;
        while (end + 1 < _route.Count && ToVec(_route[end + 1]) - ToVec(_route[end]) == along) end++;
        var d = ToVec(_route[end]) - ball;
        float dAlong = Vector2.Dot(d, along);
        var perp = new Vector2(-along.Y, along.X);
        float dPerp = Vector2.Dot(d, perp);
        float speed = MathF.Min(1f, MathF.Abs(dAlong) * Gain + 0.35f);
        var j = along * MathF.Sign(dAlong) * speed + perp * Math.Clamp(dPerp * Gain, -1f, 1f);
        return j.LengthSquared() > 1f ? Vector2.Normalize(j) : j;
    }

    private void Relocate(Vector2 ball)
    {
        int best = _next;
        float bestD = float.MaxValue;
        for (int i = 0; i < _route.Count; i++)
        {
            float dd = Vector2.Distance(ball, ToVec(_route[i]));
            if (dd < bestD) { bestD = dd; best = i; }
        }
        _next = Math.Clamp(best, 1, _route.Count);
    }

    private static Vector2 ToVec((int x, int z) c) => new(c.x, c.z);
}
