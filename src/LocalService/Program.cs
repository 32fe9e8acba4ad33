namespace VideoLibrary.LocalService;

internal static class Program
{
    private static int Main() => 0;
}
