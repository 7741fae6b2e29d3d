// CrossPromoIcon: builds the HUD's cross-promotion icon (the object "cpIcon"): a clip player, the tap
// area and the button.
//
// Notes:
//   The HUD shows the icon from each stage reset until the first touch by switching the object on and
//   off; the button plays a fresh clip each time it is shown and stops when hidden. The HUD's own button
//   forwards its clicks to the CPTapTarget (tap.Click). Components are added before the object joins a
//   live scene, so the button finds the player and the tap area when it is created.
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>The builder of the cross-promotion icon.</summary>
public static class CrossPromoIcon
{
    /// <summary>The icon object's name in the HUD.</summary>
    public const string ObjectName = "cpIcon";

    // Build the icon under a parent (detached when none); list null means the resource "VideoList".
    public static SceneObject Build(Transform? parent = null, CPVideoList? list = null)
    {
        var icon = new SceneObject(ObjectName);
        icon.AddComponent(new VideoPlayer());
        icon.AddComponent(new CPTapTarget());
        icon.AddComponent(new CPButton { _videoList = list });
        if (parent != null) icon.Transform.SetParent(parent, false);
        return icon;
    }
}
