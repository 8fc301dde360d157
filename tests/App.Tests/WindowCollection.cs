namespace Pellor.App.Tests;

/// <summary>raylib holds one window per process: window tests run one at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
