using System.Numerics;

namespace Strikeline.Platform.Navigation;

/// <summary>
/// Pushes apart agents that stand closer than the sum of their radii, each taking half the overlap.
/// Neighbours come from a spatial hash rebuilt every frame, so the cost grows with the agents and
/// not with their pairs; the tables keep their capacity between frames.
/// </summary>
internal sealed class AgentSeparation
{
    private readonly Dictionary<long, int> _heads = new();
    private int[] _next = new int[16];
    private Vector3[] _push = new Vector3[16];
    private Vector3[] _pos = new Vector3[16];

    public void Run(List<NavAgent> agents, NavGrid grid)
    {
        int n = agents.Count;
        if (_next.Length < n)
        {
            int size = Math.Max(n, _next.Length * 2);
            _next = new int[size];
            _push = new Vector3[size];
            _pos = new Vector3[size];
        }
        float maxRadius = 0f;
        for (int i = 0; i < n; i++) maxRadius = MathF.Max(maxRadius, agents[i].Radius);
        if (maxRadius <= 0f) return;
        // Buckets as wide as the largest reach, so any overlapping pair sits in neighbouring buckets.
        float bucket = maxRadius * 2f;

        _heads.Clear();
        for (int i = 0; i < n; i++)
        {
            _push[i] = Vector3.Zero;
            _next[i] = -1;
            var a = agents[i];
            if (!a.TakesPart) continue;
            var p = a.Transform.Position;
            _pos[i] = p;
            long key = Key((int)MathF.Floor(p.X / bucket), (int)MathF.Floor(p.Z / bucket));
            _next[i] = _heads.TryGetValue(key, out int head) ? head : -1;
            _heads[key] = i;
        }

        for (int i = 0; i < n; i++)
        {
            var a = agents[i];
            if (!a.TakesPart) continue;
            var p = _pos[i];
            int bx = (int)MathF.Floor(p.X / bucket), bz = (int)MathF.Floor(p.Z / bucket);
            for (int ox = -1; ox <= 1; ox++)
            {
                for (int oz = -1; oz <= 1; oz++)
                {
                    if (!_heads.TryGetValue(Key(bx + ox, bz + oz), out int j)) continue;
                    for (; j >= 0; j = _next[j])
                    {
                        // Each pair once.
                        if (j <= i) continue;
                        if (!Separate(i, j, agents[i].Radius + agents[j].Radius)) continue;
                        agents[i].TouchedBy(agents[j]);
                        agents[j].TouchedBy(agents[i]);
                    }
                }
            }
        }

        for (int i = 0; i < n; i++)
        {
            if (_push[i] != Vector3.Zero) agents[i].ApplyPush(_push[i], grid);
        }
    }

    private bool Separate(int i, int j, float reach)
    {
        var d = _pos[j] - _pos[i];
        d.Y = 0f;
        float dist = d.Length();
        if (dist >= reach) return false;
        Vector3 dir;
        if (dist > 1e-4f) dir = d / dist;
        else
        {
            // Standing on the same spot: split along a direction fixed by their order, so runs repeat.
            float angle = (i * 7 + j * 13) * 0.618034f * MathF.Tau;
            dir = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        }
        var half = dir * ((reach - dist) * 0.5f);
        _push[i] -= half;
        _push[j] += half;
        return true;
    }

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;
}
