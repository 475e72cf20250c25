/*
 * Drives a minimap from world positions. MiniMapInit takes the main role, the map centre and the
 * scales and starts the updates; until then Update returns at once. Each tick converts positions
 * through WorldToMap, first for the hero, then for the entries that callers put in mapRoles.
 * Removal events from RoleManager drop markers of vanished entities, and Clear ends both the
 * updates and the subscription.
 */
using System.Numerics;
using Vexa.Client.Entities;
using Vexa.Engine;
using Vexa.Engine.UI;

namespace Vexa.Client.UI;

#pragma warning disable IDE1006 // Member names are the ones the scripts use.

/// <summary>One marker of the minimap: the entity it follows and its picture and label.</summary>
public sealed class MiniMapItem
{
    public string rid { get; set; } = string.Empty;

    /// <summary>1 picture only, 2 picture and label, anything else label only.</summary>
    public int type { get; set; }

    public RectTransform? textTrans { get; set; }

    public RectTransform? imageTrans { get; set; }
}

/// <summary>
/// Scrolls the map picture under a fixed player marker, turns the marker with the player's heading and
/// places the listed markers over their entities, ten times a second.
/// </summary>
public sealed class MiniMapScript : Behaviour
{
    public const float TIME_INTERVAL = 0.1f;

    public RectTransform? mapSelfTrans { get; set; }

    public RectTransform? mapImgTrans { get; set; }

    /// <summary>
    /// Awake puts a new list here, so a reference taken before it no longer feeds the map.
    /// </summary>
    public List<MiniMapItem> mapRoles { get; private set; } = new();

    public Vector2 imageOffset = new(0f, -8f);
    public Vector2 textOffset = new(0f, 12f);

    private bool _needUpdate;
    private Transform? _heroTrans;
    private string? _selfRid;
    /// <summary>
    /// Negative infinity makes the first Update pass the interval test whatever the clock reads.
    /// </summary>
    private float _lastUpdateTime = float.NegativeInfinity;
    private float _curTime;
    private Vector3 _mapCenterOffset;
    private float _mapWidthScale;
    private float _mapHeightScale;
    private Vector2 _tmpPos;
    private bool _listening;

    public bool IsRunning => _needUpdate;

    protected override void Awake() => mapRoles = new List<MiniMapItem>();

    public void MiniMapInit(float centerX, float centerY, float centerZ, float widthScale, float heightScale)
    {
        var hero = RoleManager.GetInstance()?.mainRole;
        // Returns before any field is written, so a failed call leaves the previous state as it
        // was.
        if (hero is null || !hero.IsAlive())
        {
            Log.Warning("MiniMapInit without a main role; the minimap stays still");
            return;
        }

        _heroTrans = hero.Transform;
        _selfRid = hero.id;
        _mapCenterOffset = new Vector3(centerX, centerY, centerZ);
        _mapWidthScale = widthScale;
        _mapHeightScale = heightScale;
        _needUpdate = true;
        // MiniMapInit may run again for another map without a Clear between; the flag keeps the
        // handler from being added twice.
        if (!_listening)
        {
            _listening = true;
            RoleManager.AddEntityRemoveEventListenr(OnEntityRemoved);
        }
    }

    /// <summary>
    /// Also runs on destruction, so that RoleManager does not go on calling a dead widget. The flag
    /// makes repeated calls harmless.
    /// </summary>
    public void Clear()
    {
        if (_listening)
        {
            _listening = false;
            RoleManager.RemoveEntityRemovedEventListenr(OnEntityRemoved);
        }

        _heroTrans = null;
        mapRoles.Clear();
        _needUpdate = false;
    }

    protected override void OnDestroy() => Clear();

    /// <summary>
    /// Uses the ground plane X and Z and ignores height. With centre (100, 0, 50) and both scales
    /// 2, the world point (110, 5, 45) becomes (20, -10).
    /// </summary>
    public Vector2 WorldToMap(Vector3 world)
    {
        _tmpPos = new Vector2((world.X - _mapCenterOffset.X) * _mapWidthScale, (world.Z - _mapCenterOffset.Z) * _mapHeightScale);
        return _tmpPos;
    }

    protected override void Update()
    {
        if (!_needUpdate)
        {
            return;
        }

        _curTime = Time.Now;
        if (_curTime - _lastUpdateTime < TIME_INTERVAL)
        {
            return;
        }

        _lastUpdateTime = _curTime;
        if (mapSelfTrans is not null && _heroTrans is not null && _heroTrans.IsAlive())
        {
            var p = WorldToMap(_heroTrans.Position);
            mapSelfTrans.AnchoredPosition = p;
            if (mapImgTrans is not null)
            {
                // The picture takes the opposite offset: a hero at (20, -10) moves it to (-20,
                // 10).
                mapImgTrans.AnchoredPosition = -p;
            }

            // The heading and the marker turn in opposite senses, a quarter turn apart: a heading
            // of 0 gives 90, a heading of 90 gives 0.
            mapSelfTrans.LocalEulerAngles = new Vector3(0f, 0f, 90f - _heroTrans.LocalEulerAngles.Y);
        }

        foreach (var item in mapRoles)
        {
            if (RoleManager.GetSceneEntityById(item.rid) is not { } entity)
            {
                // A marker whose entity is not found keeps its last place.
                continue;
            }

            var q = WorldToMap(entity.Transform.Position);
            switch (item.type)
            {
                case 1:
                    Place(item.imageTrans, q);
                    break;
                case 2:
                    // The two offsets pull picture and label apart; with the defaults the label
                    // sits 20 units above the picture.
                    Place(item.imageTrans, q + imageOffset);
                    Place(item.textTrans, q + textOffset);
                    break;
                default:
                    Place(item.textTrans, q);
                    break;
            }
        }
    }

    private static void Place(RectTransform? rect, Vector2 at)
    {
        if (rect is not null && rect.IsAlive())
        {
            rect.AnchoredPosition = at;
        }
    }

    private void OnEntityRemoved(EntityBase entity)
    {
        if (entity.id == _selfRid)
        {
            // Losing the hero stops the updates but keeps the subscription; another MiniMapInit
            // starts them again.
            _needUpdate = false;
        }

        mapRoles.RemoveAll(m => m.rid == entity.id);
    }
}
