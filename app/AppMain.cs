namespace Pellor.App;

internal static class AppMain
{
    public static int Run(string[] args) => 0;
}
