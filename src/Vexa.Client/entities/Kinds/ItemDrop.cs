using System.Numerics;
using Vexa.Engine;

namespace Vexa.Client.Entities;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>
/// The fall of a drop from where it was dropped to where it rests: a first arc, then <see cref="count"/>
/// bounces each half as long and lower, covering the horizontal distance together.
/// </summary>
public class ItemDrop : Behaviour
{
    /// <summary>Shortest first arc; a shorter one (a template's zero duration) would divide by zero.</summary>
    public const float MinArcSeconds = 0.05f;
    public const float ShortestRandomArc = 0.2f;

    public Transform? itemTrans { get; set; }

    public ItemBase? item { get; set; }

    public float jumpDuration { get; set; } = 0.5f;

    public float height { get; set; } = 5f;

    public int count { get; set; } = 1;

    /// <summary>Where the random first-arc duration comes from; a host may seed it.</summary>
    public static Random Random { get; set; } = new();

    public float _a { get; private set; }

    public float _b { get; private set; }

    public float _curTime { get; private set; }

    public float _curJumpDuration { get; private set; }

    public float _curHeight { get; private set; }

    public int _curCount { get; private set; }

    public Vector3 _homePos { get; private set; }

    public Vector3 _tempPos { get; private set; }

    public Vector3 _endPos { get; private set; }

    public Vector3 _dir { get; private set; }

    public bool _isDroping { get; private set; }

    public void DropStart(Vector3 endPos)
    {
        var moved = itemTrans ?? Transform;
        _curTime = 0;
        _curCount = 0;
        _homePos = moved.Position;
        _endPos = endPos;
        _curHeight = height;
        var lo = MathF.Min(ShortestRandomArc, jumpDuration);
        var hi = MathF.Max(ShortestRandomArc, jumpDuration);
        _curJumpDuration = MathF.Max(MinArcSeconds, lo + ((float)Random.NextDouble() * (hi - lo)));
        var flat = endPos - _homePos;
        flat.Y = 0;
        _dir = flat / (_curJumpDuration * (2f - MathF.Pow(0.5f, count)));
        Coefficients();
        _isDroping = true;
    }

    private void Coefficients()
    {
        _a = -4f * _curHeight / (_curJumpDuration * _curJumpDuration);
        _b = -_a * _curJumpDuration;
    }

    protected override void Update()
    {
        if (!_isDroping)
        {
            return;
        }

        var moved = itemTrans ?? Transform;
        if (_curTime < _curJumpDuration)
        {
            _curTime += Time.DeltaTime;
            var t = _curTime;
            _tempPos = _homePos + new Vector3(0, (_a * t * t) + (_b * t), 0);
            moved.Position = _tempPos + (_dir * t);
        }
        else if (_curCount < count)
        {
            _curTime = 0;
            _curCount++;
            _curJumpDuration *= 0.5f;
            _curHeight *= MathF.Pow(0.5f, _curCount);
            _homePos = moved.Position;
            Coefficients();
        }
        else
        {
            _isDroping = false;
            moved.Position = _endPos;
            if (item is not null)
            {
                item.canPick = true;
            }
        }
    }
}
