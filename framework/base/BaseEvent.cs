using PellorFramework.Utility.Logging;

namespace PellorFramework.Base;

/// <summary>Base of the event assets: each may name a <see cref="Logger"/> that is told about every raise.</summary>
public abstract class BaseEvent : BaseSO
{
    public Logger? Logger;
}
