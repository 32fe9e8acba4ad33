/*
 * Checks the ELF symbol reader from both sides: the libraylib.so in the test output must give
 * usable values for the functions the button hook needs, while bytes that are not a whole ELF file
 * must give an empty table instead of an exception.
 */
using VideoLibrary.Desktop.Input;

namespace VideoLibrary.Desktop.Tests.Input;

/// <summary>The full symbol table of the window library the app ships, where the window layer's own functions are named.</summary>
public sealed class ElfSymbolsTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void Read_TheShippedWindowLibrary_NamesTheFunctionsTheButtonHookNeeds()
    {
        Assert.True(File.Exists(Library), $"{Library} is missing");
        var symbols = ElfSymbols.Read(Library);

        foreach (var name in new[] { "PollInputEvents", "GetWindowHandle", "glfwSetMouseButtonCallback", "glfwGetCurrentContext", "MouseButtonCallback" })
        {
            // A missing name gives null, and null compared with 0 is false, so both an absent
            // symbol and one with value zero fail here.
            Assert.True(symbols.Function(name) is > 0UL, $"{name} is not in the table");
        }

        Assert.NotEqual(symbols.Function("glfwSetMouseButtonCallback"), symbols.Function("glfwGetCurrentContext"));
        Assert.Null(symbols.Function("NoSuchFunction"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(63)]
    [InlineData(4096)]
    public void Parse_NotAnElfFile_NamesNothing(int length)
    {
        var bytes = new byte[length];
        // Seeding with the length repeats the same bytes on each run.
        new Random(length).NextBytes(bytes);
        Assert.Equal(0, ElfSymbols.Parse(bytes).Count);
    }

    [Fact]
    public void Parse_TheLibraryCutShort_NamesNothingAndDoesNotThrow()
    {
        var bytes = File.ReadAllBytes(Library);
        Assert.Equal(0, ElfSymbols.Parse(bytes.AsSpan(0, bytes.Length / 2)).Count);
    }
}
