using Novaro.Runtime.Objects;

namespace Novaro.Player.Engine;

/// <summary>A module that can make a copy of itself under another object.</summary>
public interface IClonableModule
{
    IEngineModule Clone(EngineObject parent);
}
