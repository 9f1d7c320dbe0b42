using Engine;

namespace RavoUI;

/// <summary>Turns its node about z by <see cref="speed"/> degrees a second (scaled time), every frame.</summary>
[ScriptVisible]
public class RotateScript : Behaviour
{
    public float speed = 1;

    protected override void Update()
    {
        var e = Node.LocalEulerAngles;
        e.Z += speed * Time.DeltaTime;
        Node.LocalEulerAngles = e;
    }
}
