/*
 * Shows one player model built from swappable parts. Start opens the bundles, fills each part from
 * entry 0 of its row and starts the load; OnLoaded then receives the entity and fills the clip
 * list that OnGUI draws as buttons. A part button goes through Select, which rewrites one path and
 * loads again, while Update turns and walks the model. The row numbers 0 to 6 tie Parts,
 * _selected, PathOf and SetPart together, so a change to one has to be made in all four. If the
 * bundles cannot be opened, _model stays null and Update and Select do nothing.
 */
using System.Numerics;
using Vexa.Client.Data;
using Vexa.Client.Models;
using Vexa.Engine;
using Vexa.Engine.Gui;
using Vexa.Engine.Rendering;

namespace Vexa.Client.DevTools;

/// <summary>
/// Art viewer for an assembled player model: part sets, weapons and wings picked by buttons, the clips played
/// by buttons, the model turned and walked with the direction keys.
/// </summary>
public sealed class ArtCharactorTest : Behaviour
{
    public const string ModelRoot = "RoleModels/Players";
    public const float TurnSpeed = 200f;
    public const float WalkSpeed = 4f;
    public const int MaxSets = 10;

    /// <summary>The button rows, top to bottom.</summary>
    public static readonly string[] Parts = ["Weapon", "Head", "Face", "Chest", "Hand", "Feet", "Wings"];

    public static readonly Vector3 ModelPosition = new(0.85f, -1.6f, -4.79f);

    public List<ShaderAsset?> ShaderPropertys = new();
    public int ShaderKey = 1;
    /// <summary>
    /// Copied to the animation states in OnLoaded, so a value changed later shows only after the
    /// next load.
    /// </summary>
    public float Speed = 1f;
    public string skeleton = string.Empty;
    public string[] widgets = Array.Empty<string>();
    public string[] weapons = Array.Empty<string>();
    public string[] wings = Array.Empty<string>();
    public bool UITest;

    /// <summary>
    /// One slot per entry of Parts. The zeros it starts with agree with Start, which loads entry 0
    /// of each row.
    /// </summary>
    private readonly int[] _selected = new int[7];
    private readonly List<string> _clips = new();
    private int _count = 1;
    private CharacterPlayerEntity? _model;

    private static readonly HostLocal<Func<bool>> OpenBundlesForHost = new(static () => DefaultOpenBundles);

    /// <summary>Opens the data folder's bundles before the model loads; false when they cannot be read.</summary>
    public static Func<bool> OpenBundles
    {
        get => OpenBundlesForHost.Value;
        // Start calls the delegate once, so a replacement must be in place before Start runs.
        set => OpenBundlesForHost.Value = value;
    }

    public CharacterPlayerEntity? Model => _model;

    /// <summary>The entries in each row of buttons: the part sets, at least one and at most ten.</summary>
    public int Count => _count;

    public IReadOnlyList<string> Clips => _clips;

    /// <summary>The selected entry of a row (0 weapon, 1 to 5 the body parts, 6 wings).</summary>
    public int Selected(int row) => _selected[row];

    /// <summary>The asset path of a row's entry i; empty when the row has no such entry.</summary>
    public string PathOf(int row, int i, bool ui)
    {
        var suffix = ui ? "_ui" : string.Empty;
        // With widgets[1] = "hero", row 3 and entry 1 give "RoleModels/Players/hero/hero_chest",
        // with "_ui" added when ui is true. Weapons and wings are looked up in their own arrays,
        // which may be shorter than widgets; an index past the end or a blank name gives an empty
        // path.
        switch (row)
        {
            case 0:
                return i < weapons.Length && weapons[i].Length > 0 ? string.Format("RoleModels/Weapons/{0}/{0}", weapons[i]) + suffix : string.Empty;
            case 6:
                return i < wings.Length && wings[i].Length > 0 ? string.Format("RoleModels/Wings/{0}/{0}", wings[i]) + suffix : string.Empty;
            default:
                var part = Parts[row].ToLowerInvariant();
                return i < widgets.Length && widgets[i].Length > 0
                    ? string.Format("{0}/{1}/{1}_{2}", ModelRoot, widgets[i], part) + suffix
                    : string.Empty;
        }
    }

    /// <summary>What a press on an entry's button does: an unselected one becomes the row's part and the model reloads.</summary>
    public bool Select(int row, int i)
    {
        // Refused before anything is written, so the mark on the buttons stays in step with the
        // paths given to the model.
        if (_selected[row] == i || _model is not { } model || !model.IsAlive())
        {
            return false;
        }

        _selected[row] = i;
        SetPart(model, row, PathOf(row, i, ui: false));
        Log.Info($"ArtCharactorTest: {Parts[row]} set to {(PathOf(row, i, false) is { Length: > 0 } p ? p : "none")}");
        // Loading comes after SetPart so that it picks up the new path.
        model.OnLoad();
        return true;
    }

    protected override void Start()
    {
        // The body sets alone decide the width of the button grid: 14 widgets give 10 columns,
        // none still gives 1.
        _count = Math.Clamp(widgets.Length, 1, MaxSets);
        ShaderManager.Instance.LoadPropertys(ShaderPropertys);
        if (!OpenBundles())
        {
            return;
        }

        var model = ACharacterEntity.CreateEntity<CharacterPlayerEntity>();
        _model = model;
        model.downSampler = 1;
        model.skeleton = skeleton;
        for (var row = 0; row < Parts.Length; row++)
        {
            SetPart(model, row, PathOf(row, 0, UITest));
        }

        // Needs MainTransform to exist straight after CreateEntity, before OnLoad. Position and
        // half turn are set after parenting because both are local to the viewer's transform.
        model.MainTransform!.SetParent(Transform, false);
        model.MainTransform.LocalPosition = ModelPosition;
        model.MainTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Hooked up before OnLoad, so a load that finishes inside that call is still reported.
        model.OnLoadFinish = OnLoaded;
        Log.Info($"ArtCharactorTest: loading {skeleton} with {_count} part sets, head {model.Header}");
        model.OnLoad();
    }

    protected override void Update()
    {
        if (_model is not { } model || !model.IsAlive() || model.MainTransform is not { } t)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var turn = Input.GetAxis("Horizontal") * TurnSpeed * dt;
        if (turn != 0f)
        {
            // Concatenate applies the present rotation first, then the turn about the model's up
            // axis in world space. A full axis of 1 over 0.1 s turns 200 * 0.1 = 20 degrees;
            // normalizing keeps rounding errors from building up.
            t.Rotation = Quaternion.Normalize(Quaternion.Concatenate(t.Rotation, Quaternion.CreateFromAxisAngle(t.Up, turn * MathEx.Deg2Rad)));
        }

        var walk = Input.GetAxis("Vertical") * WalkSpeed * dt;
        if (walk != 0f)
        {
            // Walks along the viewer's forward, not the model's, so turning the model does not
            // bend its path.
            t.Position += Transform.Forward * walk;
        }
    }

    protected override void OnGUI()
    {
        GuiLayout.Label("Euipments 1", GuiLayoutOption.FixedWidth(100f), GuiLayoutOption.FixedHeight(20f));
        GuiLayout.Label("Euipments 2", GuiLayoutOption.FixedWidth(100f), GuiLayoutOption.FixedHeight(20f));
        for (var row = 0; row < Parts.Length; row++)
        {
            GuiLayout.BeginHorizontal();
            // The weapon and wing rows use the same count: entries beyond it get no button, and a
            // button past the end of their array sets an empty path.
            for (var i = 0; i < _count; i++)
            {
                var label = Parts[row] + (_selected[row] == i ? "(√)" : string.Empty);
                if (GuiLayout.Button(label, GuiLayoutOption.FixedWidth(100f), GuiLayoutOption.FixedHeight(30f)))
                {
                    Select(row, i);
                }
            }

            GuiLayout.EndHorizontal();
        }

        GuiLayout.Space(Screen.Height - 380f);
        // Twelve clips to a row: 30 clips give rows of 12, 12 and 6.
        for (var start = 0; start < _clips.Count; start += 12)
        {
            GuiLayout.BeginHorizontal();
            for (var i = start; i < Math.Min(_clips.Count, start + 12); i++)
            {
                // The button call stands first in the condition so that it is drawn even when the
                // model is gone; only the playing depends on a live model.
                if (GuiLayout.Button(_clips[i], GuiLayoutOption.FixedWidth(80f)) && _model is { } model && model.IsAlive())
                {
                    model.Play(_clips[i]);
                }
            }

            GuiLayout.EndHorizontal();
        }
    }

    private void OnLoaded(ACharacterEntity entity)
    {
        // Select can cause further loads, so the old names are dropped first. An entity without an
        // animation leaves the list empty.
        _clips.Clear();
        if (entity is CharacterPlayerEntity { Anim: { } anim })
        {
            foreach (var state in anim.States)
            {
                state.speed = Speed;
                _clips.Add(state.name);
            }
        }

        Log.Info("Animation count:" + _clips.Count + " , clip:" + string.Join(",", _clips));
    }

    /// <summary>
    /// The numbers follow the order of Parts, where "Chest" (3) fills Body. Any row outside 0 to 5
    /// lands on Wings.
    /// </summary>
    private static void SetPart(CharacterPlayerEntity model, int row, string path)
    {
        switch (row)
        {
            case 0: model.Weapon = path; break;
            case 1: model.Header = path; break;
            case 2: model.Face = path; break;
            case 3: model.Body = path; break;
            case 4: model.Hand = path; break;
            case 5: model.Feet = path; break;
            default: model.Wings = path; break;
        }
    }

    private static bool DefaultOpenBundles()
    {
        if (AssetBundleManager.Instance is not { } manager)
        {
            return false;
        }

        try
        {
            manager.LoadAssetbundleMap();
            manager.LoadManifest();
            // Only these read and format failures become false; any other exception passes on to
            // Start.
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Log.Warning("ArtCharactorTest: the bundles of " + AssetBundleManager.DataFolder + " could not be read (" + ex.Message
                + "); no model is shown");
            return false;
        }
    }
}
