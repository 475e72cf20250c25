/*
 * Paints a background image green or blue from a public flag and turns an avatar while a toggle is
 * on. Awake and Update both go through ApplyBackground, while Rotate only flips the toggle that
 * Update reads.
 */
using System.Numerics;
using Vexa.Engine;
using Vexa.Engine.Rendering;
using Vexa.Engine.UI;

namespace Vexa.Client.DevTools;

/// <summary>Avatar preview backdrop: a green or blue background picture, and a model that can turn.</summary>
public sealed class TestCamera : Behaviour
{
    public static readonly Color Green = new(28f / 255f, 240f / 255f, 38f / 255f);
    public static readonly Color Blue = new(13f / 255f, 24f / 255f, 246f / 255f);

    public Graphic? bgImg;
    public SceneObject? avatarGo;
    public bool isBgGreen = true;
    public float speed = 1f;

    /// <summary>
    /// The flag value last painted, null until the first paint, so the first comparison always
    /// differs.
    /// </summary>
    private bool? _shown;
    private bool _rotating;

    public bool IsRotating => _rotating;

    /// <summary>Starts or stops turning the avatar.</summary>
    public void Rotate() => _rotating = !_rotating;

    protected override void Awake() => ApplyBackground();

    protected override void Update()
    {
        ApplyBackground();
        if (_rotating && avatarGo is { } avatar && avatar.IsAlive())
        {
            avatar.Transform.Rotate(new Vector3(0f, speed, 0f));
        }
    }

    private void ApplyBackground()
    {
        // _shown stays unchanged while the image is missing or dead, so a later Update paints it
        // once it is there.
        if (_shown == isBgGreen || bgImg is not { } image || !image.IsAlive())
        {
            return;
        }

        image.Color = isBgGreen ? Green : Blue;
        _shown = isBgGreen;
    }
}
