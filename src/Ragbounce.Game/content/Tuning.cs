// Tuning: the editor values of the game scene, from content/tuning.json.
using System.Numerics;
using Ragbounce.Engine;

namespace Ragbounce.Game.Content;

/// <summary>The tuning values of the director, the touch input and the figure.</summary>
public sealed class Tuning
{
    /// <summary>The file name inside the content directory.</summary>
    public const string FileName = "tuning.json";

    public float power;
    /// <summary>
    /// After Parse, 1 &lt;= minCameraView &lt;= maxCameraView &lt;= 100; the fields are public and
    /// mutable, so later writes are not checked.
    /// </summary>
    public float minCameraView, maxCameraView;
    public int prefabCnt, itemsCnt;
    /// <summary>
    /// Holds the colours in file order, since Parse appends them one by one.
    /// </summary>
    public List<Color> comboColors = new();
    public float jumperHigher;
    public int randomSeed;
    public float pushInterval, pushPower;
    public Vector3 handPos;

    // Read and check tuning.json.
    public static Tuning Load(string contentDirectory) => Parse(ContentNode.Load(contentDirectory, FileName));

    // Check a parsed tuning file.
    public static Tuning Parse(ContentNode root)
    {
        root.AllowOnly("director", "touch", "hand");
        var d = root.Object("director");
        // Among the director's numbers only randomSeed is read with a default (1), so without this
        // check a misspelt "randomSeed" could pass unnoticed and leave the seed at 1.
        d.AllowOnly("power", "minCameraView", "maxCameraView", "prefabCnt", "itemsCnt", "comboColors", "jumperHigher", "randomSeed");
        var t = new Tuning
        {
            power = d.Float("power", 0f, 100f),
            minCameraView = d.Float("minCameraView", 1f, 100f),
            maxCameraView = d.Float("maxCameraView", 1f, 100f),
            prefabCnt = d.Int("prefabCnt", 0, 1000),
            itemsCnt = d.Int("itemsCnt", 0, 1000),
            jumperHigher = d.Float("jumperHigher", -1000f, 1000f),
            randomSeed = d.Int("randomSeed", 1, int.MinValue, int.MaxValue),
        };
        var colors = d.Strings("comboColors", 15);
        for (int i = 0; i < colors.Count; i++)
        {
            // FromHex knows only the text, so its FormatException is rethrown as a content failure
            // that names the entry: a bad third colour is reported as comboColors[2].
            try
            {
                t.comboColors.Add(Color.FromHex(colors[i]));
            }
            catch (FormatException e)
            {
                throw d.Fail($"comboColors[{i}]", e.Message);
            }
        }
        // The range checks above look at each bound alone, so their order is checked here, once
        // both are read. Equal bounds pass: 5 and 5 is accepted, 6 and 5 is refused.
        if (t.minCameraView > t.maxCameraView) throw d.Fail("minCameraView", "must not be wider than maxCameraView");

        var touch = root.Object("touch");
        touch.AllowOnly("pushInterval", "pushPower");
        // Zero is accepted for both the interval and the power, so code that divides by either
        // must handle it.
        t.pushInterval = touch.Float("pushInterval", 0f, 10f);
        t.pushPower = touch.Float("pushPower", 0f, 100f);

        var hand = root.Object("hand");
        hand.AllowOnly("pos");
        t.handPos = hand.Vector3("pos");
        return t;
    }
}
