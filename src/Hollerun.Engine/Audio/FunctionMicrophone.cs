namespace Hollerun.Engine.Audio;

/// <summary>
/// A generated source driven by a function (for tests and scripts); <paramref name="isRealVoice"/> makes it stand in
/// for a capture device or a recording.
/// </summary>
public sealed class FunctionMicrophone(Func<float> level, string name = "function", bool isRealVoice = false) : GeneratedMicrophone
{
    public override string Name => name;
    public override bool IsRealVoice => isRealVoice;
    protected override float Level() => level();
}
