// GadgetData: a stage's gadgets as authored (the "gadgets" list of a stage file).
namespace Ragbounce.Game.Content;

/// <summary>The gadgets of a stage, in file order.</summary>
public sealed class GadgetData
{
    // Check the "gadgets" list of a stage file (absent: none).
    public static GadgetData Parse(ContentNode stage)
    {
        stage.Objects("gadgets");
        return new GadgetData();
    }
}
