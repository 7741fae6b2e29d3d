// LabelOverride: the label an editor shows for a serialised field; here it documents the authored fields.
namespace Quillfern;

/// <summary>Gives a serialised field a display label.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1710", Justification = "Authored fields are marked [LabelOverride(...)] under this name.")]
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class LabelOverride : Attribute
{
    /// <summary>The label shown for the field.</summary>
    public readonly string label;

    // Give the field its label.
    public LabelOverride(string label) => this.label = label;
}
