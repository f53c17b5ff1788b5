/*
 * Pins the mapping from a Lua chunk name to a module name and from a module name to a file path,
 * and checks that the two undo each other.
 */
using Script.Debugging;

namespace Script.Tests.Debugging;

public class ChunkSourceTests
{
    [Theory]
    // the loader's path of the encrypted file, the short form, a Windows path, dots in module names
    [InlineData("@/home/p/.local/share/shoal/test/lua/sceneFlow.lua", "sceneFlow")]
    [InlineData("@lua/sceneFlow.lua", "sceneFlow")]
    [InlineData("@C:\\data\\lua\\ui.list.lua", "ui.list")]
    [InlineData("=prelude", null)]
    [InlineData("chunk", null)]
    [InlineData("@lua/.lua", null)]
    public void Chunk_names_of_either_form_map_to_their_module(string chunk, string? module) =>
        Assert.Equal(module, ChunkSource.ModuleOf(chunk));

    [Fact]
    public void A_module_s_path_lies_under_the_content_source_when_it_is_known()
    {
        // With no content root the path is relative and uses a forward slash on every platform;
        // with a root it is built like Path.Combine, in the platform's own form.
        Assert.Equal("lua/menu.lua", ChunkSource.PathOf("menu", null));
        Assert.Equal(Path.Combine("/repo/content", "lua", "menu.lua"), ChunkSource.PathOf("menu", "/repo/content"));
        Assert.Equal("menu", ChunkSource.ModuleOfPath(ChunkSource.PathOf("menu", "/repo/content")));
    }
}
