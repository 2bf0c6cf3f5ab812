/*
 * Checks overlay text by drawing four labels in a small window and comparing them pixel by pixel.
 * TwoLabels draws them 80 rows apart; Mask cuts the same area out of each and turns it into lit
 * and unlit pixels. The question marks serve as the reference for both the Chinese text, which
 * must differ, and the unsupported characters, which must match.
 */
using Delve.Engine.Frame;
using Delve.Engine.Gui;
using Delve.Engine.Objects;
using Delve.Engine.Raylib;
using Delve.Engine.Rendering;
using Desktop.Tests.Host;

namespace Desktop.Tests.Samples;

/// <summary>Overlay text in the window draws the log's Chinese characters as glyphs, and "?" for what the font lacks.</summary>
public sealed class OverlayTextWindowTests
{
    private sealed class TwoLabels : Component
    {
        protected override void OnGui()
        {
            DebugGui.Label(20, 20, "初始化完成", 32);
            DebugGui.Label(20, 100, "?????", 32);
            DebugGui.Label(20, 180, "初始化完成", 32);
            DebugGui.Label(20, 260, "\U0001F600\U0001F600\U0001F600\U0001F600\U0001F600", 32); // no glyphs in the font
        }
    }

    [Fact]
    public void ChineseTextIsDrawnInGlyphsOfItsOwn()
    {
        HostProcess.RequireDisplay();
        using var backend = new RaylibBackend(400, 320, "text test");
        try
        {
            World.Reset(backend: backend);
            new SceneObject("Labels").AddComponent<TwoLabels>();
            World.StepFrames(2);
            backend.CaptureNextFrame();
            World.Step();
            var pixels = backend.CapturedPixels;

            // Cuts 200 x 40 pixels from column 20; the window is 400 wide, so each row starts 400
            // further on.
            bool[] Mask(int top)
            {
                var mask = new bool[200 * 40];
                for (var y = 0; y < 40; y++)
                {
                    for (var x = 0; x < 200; x++) mask[y * 200 + x] = pixels[(top + y) * 400 + 20 + x].R > 128;
                }
                return mask;
            }

            var chinese = Mask(20);
            var marks = Mask(100);
            var again = Mask(180);
            Assert.True(chinese.Count(b => b) > 300, "no glyphs drawn");
            Assert.True(chinese.Zip(marks).Count(p => p.First != p.Second) > 300, "the Chinese text was drawn as question marks");
            // Shows that two drawings of one text agree, so the difference above comes from the
            // glyphs.
            Assert.True(chinese.Zip(again).Count(p => p.First != p.Second) < 20, "the same text drew differently");
            var missing = Mask(260);
            Assert.True(missing.Zip(marks).Count(p => p.First != p.Second) < 20, "glyphs the font lacks are not drawn as ?");
        }
        finally
        {
            // Resets the world while the window still exists; the using disposes the backend only
            // after this block.
            World.Reset();
        }
    }
}
