using System.Numerics;
using Verdanta.Board;
using Verdanta.Platform;
using Verdanta.Solo;

namespace Verdanta.Menu;

/// <summary>
/// The sliding page's demo, over and over: a chosen pair in a row goes, and the tiles to its right
/// glide left into the gap, as on a level whose tiles slide left.
/// </summary>
public sealed class SlideDemo : Behaviour
{
    public const float Chosen = 1.2f, Glide = 0.45f, Cycle = 4f;

    private readonly SceneObject[] _tiles;
    private readonly int[] _pair;
    private readonly float _pitch;
    private readonly Vector3[] _home;
    private float _start = float.NaN;

    public SlideDemo(SceneObject[] tiles, int[] pair, float pitch)
    {
        _tiles = tiles;
        _pair = pair;
        _pitch = pitch;
        _home = tiles.Select(t => t.LocalPosition).ToArray();
    }

    public override float NextUpdateTime => Owner.ActiveInHierarchy ? 0 : float.PositiveInfinity;

    public override void Update()
    {
        if (!Owner.ActiveInHierarchy)
        {
            _start = float.NaN;
            return;
        }
        float now = Time.time;
        if (float.IsNaN(_start) || now - _start >= Cycle) _start = now;
        float e = now - _start;
        bool gone = e >= Chosen;
        float t = Math.Clamp((e - Chosen - 0.15f) / Glide, 0, 1);
        float eased = 1 - (1 - t) * (1 - t) * (1 - t);
        int last = _pair.Max();
        for (int k = 0; k < _tiles.Length; k++)
        {
            if (_pair.Contains(k))
            {
                _tiles[k].SetActive(!gone);
                continue;
            }
            float shift = k > last ? -_pair.Length * _pitch * eased : 0;
            _tiles[k].LocalPosition = _home[k] + new Vector3(shift, 0, 0);
        }
    }
}
