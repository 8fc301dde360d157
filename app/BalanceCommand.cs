namespace Pellor.App; internal static class BalanceCommand { public static int Run(AppOptions o, TextWriter a, TextWriter b) => 2; }
