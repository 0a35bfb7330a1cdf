/*
 * Calls the desktop's icon lookup by reflection and checks that known names pass while unknown
 * ones fail with a message listing the drawings.
 */
using System.Reflection;
using Xunit;

namespace Pelko.Desktop.Tests;

/// <summary>The desktop's icon drawings, looked up by name without a window.</summary>
public class IconTests
{
    /// <summary>
    /// Type and method are found by their names as text, so renaming either breaks this at run
    /// time, not at compile time.
    /// </summary>
    private static readonly MethodInfo _require = Assembly.LoadFrom(GameProcess.DesktopDll)
        .GetType("Pelko.Desktop.Window.Icons", throwOnError: true)!
        .GetMethod("Require", BindingFlags.Public | BindingFlags.Static)!;

    [Theory]
    [InlineData("share", null)]
    [InlineData("sound-off", null)]
    [InlineData("sahre", "No icon \"sahre\" among the desktop's drawings (play, trophy, share,")]
    [InlineData("", "No icon \"\" among")]
    public void An_icon_name_the_desktop_cannot_draw_names_itself(string name, string? message)
    {
        var fault = Record.Exception(() => _require.Invoke(null, new object[] { name }));
        if (message == null)
        {
            Assert.Null(fault);
            return;
        }
        // Invoke wraps whatever the method throws, so the lookup's own exception is the inner one.
        var inner = Assert.IsType<TargetInvocationException>(fault).InnerException!;
        Assert.Equal("MissingContentException", inner.GetType().Name);
        Assert.StartsWith(message, inner.Message);
    }
}
