using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Shell;

/// <summary>
/// A band of light that sweeps over an image again and again (the start button's gleam). The image gets a
/// material of its own; the shader needs where the sprite lies in its texture to keep the band inside it.
/// </summary>
public sealed class SetFlowTexMaterial : Component
{
    public const string SHADER = Material.FlowLightShader;

    public float widthRate = 1;
    public float heightRate = 1;
    public float xOffsetRate;
    public float yOffsetRate;
    public Image? maskableGraphic;
    /// <summary>Named for the look's author; the window's shader draws its band itself.</summary>
    public Texture? flowTex;
    public Color tintCol = new(1, 1, 1, 0.35f);
    public float speed = 2;
    public Vector2 tiling = Vector2.One;
    public float amScale = 0.05f;
    public float width = 1;

    private Material? _material;
    // what the material was last given: the fields are public and may change at any frame, but most frames
    // they do not, and then there is nothing to hand on
    private Look? _applied;

    private readonly record struct Look(Color Tint, float Speed, Vector2 Tiling, float AmScale, float WidthRate, float HeightRate,
        float XOffset, float YOffset, float Width);

    public Material? Material => _material;

    protected override void Start()
    {
        maskableGraphic ??= GetComponent<Image>();
        if (maskableGraphic == null)
        {
            Log.Error("[E]: SetFlowTexMaterial: no image on " + Node.Path);
            return;
        }
        _material = new Material(SHADER);
        maskableGraphic.Material = _material;
        var sprite = maskableGraphic.Sprite;
        if (sprite?.Texture is { Width: > 0, Height: > 0 } tex)
        {
            var r = sprite.Rect;
            widthRate = r.Width / tex.Width;
            heightRate = r.Height / tex.Height;
            xOffsetRate = r.X / tex.Width;
            yOffsetRate = r.Y / tex.Height;
        }
        Log.Info($"SetFlowTexMaterial {Node.Name}: {widthRate} {heightRate} {xOffsetRate} {yOffsetRate}");
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        var m = _material;
        if (m == null) return;
        var look = new Look(tintCol, speed, tiling, amScale, widthRate, heightRate, xOffsetRate, yOffsetRate, width);
        if (_applied == look) return;
        _applied = look;
        m.SetVector("_FlowlightColor", new Vector4(tintCol.R, tintCol.G, tintCol.B, tintCol.A));
        m.SetFloat("_MoveSpeed", speed);
        m.SetVector("_Tiling", new Vector4(tiling.X, tiling.Y, 0, 0));
        m.SetFloat("_AmScale", amScale);
        m.SetFloat("_WidthRate", widthRate);
        m.SetFloat("_HeightRate", heightRate);
        m.SetFloat("_XOffset", xOffsetRate);
        m.SetFloat("_YOffset", yOffsetRate);
        m.SetFloat("_ClipSoftX", 10);
        m.SetFloat("_ClipSoftY", 10);
        m.SetFloat("_Width", width);
    }
}
