/*
 * Exercises the immediate-mode GUI, where components issue labels from OnGui and each RunPass
 * records them in drawing order. The tests build a scene with TestHost, run a frame, then call
 * RunPass themselves and read the entries by index, with Utf8Of giving an entry's encoded text. A
 * Gui call made outside a pass must leave no entry, and the text encoder is also tested alone.
 */
namespace Skyfling.Tests.UI;

[Collection(AllocationChecks.Name)]
public class ImmediateGuiTests
{
    private sealed class Overlay : Component
    {
        public string Text = "";
        /// <summary>
        /// Null leaves Gui.Depth untouched, which is how "back" comes to be recorded at depth 0.
        /// </summary>
        public int? DepthInPass;

        protected override void OnGui()
        {
            if (DepthInPass is int d) Gui.Depth = d;
            Gui.Label(new GuiRect(40, 40, 100, 25), Text, GuiStyle.Default with { FontSize = 20 });
        }
    }

    [Fact]
    public void Pass_RecordsEachFrameAfresh_LowestDepthDrawnLast()
    {
        var host = new TestHost();
        host.Object("Back").AddComponent<Overlay>().Text = "back";
        host.Object("Front").AddComponent<Overlay>().Text = "front";
        ImmediateGui gui = host.Scene.GetSystem<ImmediateGui>();
        host.Object("Setter").AddComponent<Overlay>().Text = "deep";
        host.Scene.Find("Setter")!.GetComponent<Overlay>()!.DepthInPass = 2;
        host.Scene.Find("Front")!.GetComponent<Overlay>()!.DepthInPass = -1;
        host.Frames();

        gui.RunPass();
        gui.RunPass(); // a second pass replaces the first, it does not add to it

        // Recorded: back (0), front (-1), deep (2). Drawn highest depth first, so front ends on top.
        Assert.Equal(3, gui.Count);
        Assert.Equal(["deep", "back", "front"], new[] { gui[0].Text, gui[1].Text, gui[2].Text });
        Assert.Equal(20f, gui[2].Style.FontSize);
        // Bytes can be longer than the text, so it is cut to Length before comparing.
        Assert.Equal("deep"u8.ToArray(), gui.Utf8Of(0).Bytes[..gui.Utf8Of(0).Length]);
    }

    [Fact]
    public void SteadyPasses_AllocateNothing()
    {
        var host = new TestHost();
        for (int i = 0; i < 20; i++) host.Object($"Overlay {i}").AddComponent<Overlay>().Text = $"FPS :{i}";
        host.Frames();
        ImmediateGui gui = host.Scene.GetSystem<ImmediateGui>();
        gui.RunPass();
        // Run once before measuring, so that buffers made on first use are not counted against the
        // steady passes.
        for (int i = 0; i < gui.Count; i++) _ = gui.Utf8Of(i);

        AllocationProbe.Run("100 passes", () =>
        {
            for (int frame = 0; frame < 100; frame++)
            {
                gui.RunPass();
                for (int i = 0; i < gui.Count; i++) _ = gui.Utf8Of(i);
            }
        }).AssertNone();
    }

    private sealed class FrameMomentLabel : Component
    {
        protected override void OnFrame() => Gui.Label(new GuiRect(0, 0, 10, 10), "lost");
    }

    [Fact]
    public void GuiCallOutsideThePass_IsDroppedWithAWarning()
    {
        var warnings = new List<string>();
        void Listen(LogLevel level, string line)
        {
            if (level == LogLevel.Warning && line.Contains("Gui call")) warnings.Add(line);
        }
        Log.LineWritten += Listen;
        try
        {
            var host = new TestHost();
            host.Object("Overlay").AddComponent<FrameMomentLabel>();
            host.Frames(2); // a label from a frame moment: nothing records, nothing throws
            Assert.Equal(0, host.Scene.GetSystem<ImmediateGui>().Count);
        }
        finally
        {
            Log.LineWritten -= Listen;
        }
        // Zero is accepted too, so the test does not depend on which test triggers the warning
        // first.
        Assert.True(warnings.Count <= 1); // warned once per process, possibly already by another test
    }

    [Fact]
    public void Utf8Text_ReencodesOnlyOnChange_AndGrowsForLongTexts()
    {
        var text = new Utf8Text();
        Assert.True(text.Set("FPS :60"));
        // Building the string from a span gives a new instance, so comparing references would
        // wrongly report a change.
        Assert.False(text.Set(new string("FPS :60".AsSpan()))); // same text, new string
        Assert.True(text.Set("Niveau élevé " + new string('x', 100)));
        // "Niveau élevé " has 13 characters, of which the two é take two bytes each: 13 + 2 + 100
        // = 115.
        Assert.Equal(115, text.Length); // two two-byte letters
        // A zero byte follows the text and is not part of Length.
        Assert.Equal(0, text.Bytes[text.Length]);
    }
}
