using System.Numerics;
using Engine;

// The engine's math types come from System.Numerics; scripts use them as Engine's own.
[assembly: ScriptVisibleType(typeof(Vector2))]
[assembly: ScriptVisibleType(typeof(Vector3))]
[assembly: ScriptVisibleType(typeof(Vector4))]
[assembly: ScriptVisibleType(typeof(Quaternion))]
