using System.Numerics;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Rendering;

/// <summary>
/// Draws a sprite as a flat picture in the 3D scene, on the object's local x-y plane facing −z
/// (turn the object to lay it on the floor). <see cref="Size"/> is its width and height in world units.
/// </summary>
public sealed class SpriteRenderer : Behaviour, Animation.ISpriteTarget
{
    private readonly Material _material = new() { Name = "sprite", Transparent = true, DoubleSided = true };

    public Sprite? Sprite;
    Sprite? Animation.ISpriteTarget.Sprite { get => Sprite; set => Sprite = value; }
    public Color Color = Color.White;
    public Vector2 Size = Vector2.One;
    public bool Unlit = true;

    protected internal override void OnEnable() => RenderScene.For(World).Add(this);
    protected internal override void OnDisable() => RenderScene.For(World).Remove(this);

    /// <summary>The material that shows the sprite's rectangle of its texture.</summary>
    public Material Material
    {
        get
        {
            _material.Color = Color;
            _material.Unlit = Unlit;
            _material.Texture = Sprite?.Texture;
            if (Sprite != null)
            {
                var t = Sprite.Texture;
                var s = Sprite.Source;
                _material.Tiling = new Vector2(s.Z / t.Width, s.W / t.Height);
                _material.Offset = new Vector2(s.X / t.Width, s.Y / t.Height);
            }
            return _material;
        }
    }

    /// <summary>Model matrix of the drawn quad (row-vector convention).</summary>
    public Matrix4x4 WorldMatrix => Matrix4x4.CreateScale(Size.X, Size.Y, 1) * Transform.WorldMatrix;
}
