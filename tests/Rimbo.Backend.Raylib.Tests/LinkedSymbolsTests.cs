namespace Rimbo.Backend.Raylib.Tests;

public sealed class LinkedSymbolsTests
{
    /// <summary>
    /// Without these, the window falls back to raylib's per-frame state and quick taps are lost
    /// again: a raylib update that strips or renames them must show up here.
    /// </summary>
    [Theory]
    [InlineData("glfwSetMouseButtonCallback")]
    [InlineData("glfwSetKeyCallback")]
    [InlineData("glfwGetX11Window")]
    public void The_shipped_raylib_library_gives_the_window_library_functions_we_hook(string name)
    {
        Assert.NotEqual(0, LinkedSymbols.Find(name));
    }

    [Fact]
    public void A_file_that_is_not_an_elf_library_gives_no_symbols()
    {
        Assert.Empty(LinkedSymbols.ReadSymbols(new byte[100], ["InitWindow"]));
        Assert.Empty(LinkedSymbols.ReadSymbols("\u007fELF"u8.ToArray(), ["InitWindow"]));
    }
}
