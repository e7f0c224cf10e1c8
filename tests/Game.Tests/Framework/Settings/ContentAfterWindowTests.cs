using Brimvale.Engine;
using Brimvale.Engine.Raylib;
using Brimvale.Framework.Settings;
using Brimvale.Game.Tests.Framework.Screens;
using Brimvale.Game.Tests.Framework.Values;

namespace Brimvale.Game.Tests.Framework.Settings;

/// <summary>
/// The content check walks the shipped settings and prefabs, whose shaders are shared with every window the
/// process opened: a shader once drawn holds the window device's native program, which the walk must pass over.
/// </summary>
public class ContentAfterWindowTests
{
    [WindowFact]
    public void The_shipped_content_is_still_valid_after_a_window_drew_its_shaders()
    {
        // The shipped values are read with the shipped keys, whatever keys a test before this one set.
        TestCipher.UseShipped();
        var content = ContentRoot.Locate();
        var old = Application.ContentPath;
        var made = false;
        // The shipped settings are read with the keys they are written with.
        TestCipher.UseShipped();
        try
        {
            var code = WindowHost.Run(new WindowOptions { Width = 120, Height = 200, MaxFrames = 2, Audio = false, VSync = false, Resizable = false }, _ =>
            {
                Application.ContentPath = content;
                // The spotlight's program, made on the window's device as the tutorial's shade draws it.
                made = Shader.Load("shaders/ui_spotlight")?.Native is not null;
            });
            Assert.Equal(0, code);
            Assert.True(made, "the window made no program for the spotlight shader");
            // A new world, as the check runs in the content tool; the shaders' cache outlives it.
            FrameLoop.ResetWorld();
            var errors = SettingsValidator.ValidateContent(content);
            Assert.True(errors.Count == 0, string.Join("\n", errors));
        }
        finally
        {
            TestCipher.Use();
            Application.ContentPath = old;
        }
    }
}
