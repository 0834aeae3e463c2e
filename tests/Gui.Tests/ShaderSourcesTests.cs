/*
 * Registers the player's and the book's shaders and adds the host assembly as a source, then looks
 * up a non-empty vertex and fragment program for each name in Shaders.Names. It then reads the
 * embedded resource names directly, so a program held by the wrong assembly shows up even when the
 * lookup succeeds.
 */
using System.Reflection;
using Engine.Rendering;
using Xunit;

namespace Gui.Tests;

public class ShaderSourcesTests
{
    [Fact]
    public void Every_registered_shader_finds_both_programs_and_each_assembly_holds_its_own()
    {
        BookPlayer.PlayerShaders.Register();
        FlipBook.BookShaders.Register();
        ShaderSources.Add(typeof(Engine.Raylib.RaylibHost).Assembly);

        foreach (var name in Shaders.Names)
        {
            var shader = Shaders.Find(name)!;
            Assert.True(ShaderSources.TryGet(shader.Program + ".vert", out var vs) && vs.Length > 0, name + ": no vertex program " + shader.Program);
            Assert.True(ShaderSources.TryGet(shader.Program + ".frag", out var fs) && fs.Length > 0, name + ": no fragment program " + shader.Program);
        }

        // Ordinal sorting puts default.frag before default.vert, the order the exact list below
        // needs.
        static string[] Programs(Assembly a) => a.GetManifestResourceNames()
            .Where(n => n.StartsWith(ShaderSources.ResourceFolder, StringComparison.Ordinal)).Order().ToArray();
        Assert.Equal(["Shaders/default.frag", "Shaders/default.vert"], Programs(typeof(Engine.Raylib.RaylibHost).Assembly));
        var player = Programs(typeof(BookPlayer.PlayerShaders).Assembly);
        Assert.Contains("Shaders/karaoke.frag", player);
        Assert.Contains("Shaders/book.vert", player);
        Assert.False(ShaderSources.TryGet("no-such-program.vert", out _));
    }
}
