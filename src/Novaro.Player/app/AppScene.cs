using System.Collections;
using Novaro.Runtime.Objects;

namespace Novaro.Player.App;

/// <summary>
/// One scene of the build: a name and the function that builds it under its root object. The function may
/// return a routine to spread the work over frames (null when it built everything at once).
/// </summary>
public sealed record AppScene(string Name, Func<EngineObject, IEnumerator?> Setup);
