// SceneKit: small builders the scene code uses to make objects, shapes, labels and buttons.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Scenes;

/// <summary>Helpers that build common scene objects.</summary>
public static class SceneKit
{
    // An empty object under a parent (or detached when parent is null), at a local position.
    public static SceneObject Node(string name, Transform? parent, Vector3 localPosition = default)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    // A primitive shape with its own material.
    public static SceneObject Shape(string name, Transform? parent, PrimitiveShape shape, Vector3 localPosition, Vector3 scale, Color color, bool shadow = false)
    {
        var o = Node(name, parent, localPosition);
        o.Transform.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Shape = shape, SharedMaterial = new Material(color, name), CastsShadow = shadow });
        return o;
    }

    // A primitive shape drawn with a shared material.
    public static SceneObject Shape(string name, Transform? parent, PrimitiveShape shape, Vector3 localPosition, Vector3 scale, Material material, bool shadow = false)
    {
        var o = Node(name, parent, localPosition);
        o.Transform.LocalScale = scale;
        o.AddComponent(new MeshRenderer { Shape = shape, SharedMaterial = material, CastsShadow = shadow });
        return o;
    }

    // A text label anchored on its canvas.
    public static Text Label(string name, Transform parent, string text, Vector2 anchor, Vector2 offset, float fontSize, Color color, float width = 900f)
    {
        var o = Node(name, parent);
        return o.AddComponent(new Text
        {
            Value = text,
            FontSize = fontSize,
            Color = color,
            Size = new Vector2(width, fontSize * 1.4f),
            Anchor = anchor,
            AnchoredPosition = offset,
            OutlineWidth = fontSize * 0.06f,
            OutlineColor = new Color(0.1f, 0.1f, 0.18f, 0.9f),
        });
    }

    // A rounded panel anchored on its canvas.
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius = 40f)
    {
        var o = Node(name, parent);
        return o.AddComponent(new Image { Color = color, Size = size, Anchor = anchor, AnchoredPosition = offset, CornerRadius = radius });
    }

    // A plain image covering its whole canvas at any window shape.
    public static Image Backdrop(string name, Transform parent, Color color)
    {
        var o = Node(name, parent);
        return o.AddComponent(new Image { Color = color, FillsCanvas = true });
    }

    // A button with a caption; the action runs on click.
    public static Button ButtonWithLabel(string name, Transform parent, string caption, Vector2 anchor, Vector2 offset, Vector2 size, Color color, Action onClick, float fontSize = 64f)
    {
        var panel = Panel(name, parent, anchor, offset, size, color, size.Y * 0.5f);
        var button = panel.SceneObject.AddComponent<Button>();
        button.AddListener(onClick);
        var label = Node(name + " Label", panel.Transform);
        label.AddComponent(new Text { Value = caption, FontSize = fontSize, Color = Color.White, Size = size, OutlineWidth = 3f, OutlineColor = new Color(0f, 0f, 0f, 0.35f) });
        return button;
    }
}
