namespace Hollerun.Engine.Audio;

/// <summary>A generated source driven by a function (for tests and scripts).</summary>
public sealed class FunctionMicrophone(Func<float> level, string name = "function") : GeneratedMicrophone
{
    public override string Name => name;
    protected override float Level() => level();
}
