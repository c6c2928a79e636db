/*
 * Declares UI, camera and particle components that mostly hold public fields with defaults, to be
 * set by whoever builds the scene. Widgets share size, pivot, colour and depth through UIWidget,
 * and nothing here draws, lays out or raises a click. What is computed is little: the bar's
 * bounded fill, the camera's two conversions from its entity's position, and the particle system's
 * emitting flag.
 */
using System.Numerics;
using Stockadia.Platform.Rendering;

// Temporary stand-ins until the UI toolkit lands; removed on merge.
namespace Stockadia.Platform.UI
{
    public enum TextAlignment { Left, Center, Right }
    public abstract class UIWidget : Component
    {
        public float Width = 100f;
        public float Height = 100f;
        public Vector2 Pivot = new(0.5f, 0.5f);
        public Color Color = Color.White;
        public int Depth;
    }
    public sealed class UILabel : UIWidget { public string Text = ""; public float FontSize = 32f; public TextAlignment Alignment = TextAlignment.Center; public bool Bold; }
    public sealed class UISprite : UIWidget { public string? SpriteName; public float FillAmount = 1f; public float Roundness = 0.2f; }
    public class UIProgressBar : UIWidget
    {
        public Color BackColor = new(0.1f, 0.1f, 0.12f, 0.8f);
        public Color FillColor = new(0.2f, 0.85f, 0.3f);
        public float Value;
        /// <summary>
        /// Value itself is kept as given and only this reading is bounded: 1.7 gives 1, -0.2 gives
        /// 0. NaN has its own test because Math.Clamp would pass it through.
        /// </summary>
        public float DisplayValue => float.IsNaN(Value) ? 0 : Math.Clamp(Value, 0, 1);
    }
    public sealed class UIButton : Component { public List<Action> OnClick { get; } = new(); public bool IsEnabled = true; public Vector2 Size = new(100, 100); }
    public sealed class UIRoot : Component { public float ReferenceWidth = 1920f; public float ReferenceHeight = 1080f; }
    public enum AnchorSide { Center, TopLeft, Top, TopRight, Left, Right, BottomLeft, Bottom, BottomRight }
    public sealed class UIAnchor : Component { public AnchorSide Side = AnchorSide.Center; public Vector2 Offset; }
    public sealed class Text3D : Component { public string Text = ""; public Color Color = Color.White; public float CharacterSize = 0.3f; public TextAlignment Alignment = TextAlignment.Center; public Vector3 Offset; }
}

namespace Stockadia.Platform.Rendering
{
    public readonly record struct Ray(Vector3 Origin, Vector3 Direction);
    public sealed class Camera : Component
    {
        public bool Orthographic;
        public bool IsUI;
        public float FieldOfView = 60f;
        /// <summary>
        /// Always null, so callers have to handle having no main camera.
        /// </summary>
        public static Camera? main => null;
        /// <summary>
        /// Shifts the ray's origin and leaves its direction alone: (960, 540) starts at the
        /// entity's position, (1060, 540) starts 100 units further along world X.
        /// </summary>
        public Ray ScreenPointToRay(Vector2 screen) => new(Entity.Position + new Vector3(screen.X - 960, screen.Y - 540, 0), Entity.Forward);
        public Vector3 ScreenToWorldPoint(Vector3 screen) => Entity.Position + new Vector3(screen.X - 960, screen.Y - 540, screen.Z);
    }
    public sealed class ParticleSystem : Component
    {
        public bool IsEmitting { get; private set; } = true;
        public void Play() => IsEmitting = true;
        public void Stop() => IsEmitting = false;
    }
}
