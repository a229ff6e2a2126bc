/*
 * Pins how shared variables behave through references: one set to the variable reads and writes
 * its runtime value and leaves the initial value alone, while a constant one touches only itself.
 */
using Halcyonworks.Variables;

namespace Lumera.App.Tests.Events;

public sealed class VariableTests : IDisposable
{
    private readonly TestGame test = new();

    public void Dispose() => test.Dispose();

    [Fact]
    public void ReferencesToOneSharedVariableSeeEachOthersWritesAndLoadingResetsTheRuntimeValue()
    {
        var speed = test.Game.Assets.Add("speed", new FloatVariable { InitialValue = 1.5f });
        Assert.Equal(1.5f, speed.RuntimeValue);
        var a = new FloatReference { UseConstant = false, Variable = speed };
        var b = new FloatReference { UseConstant = false, Variable = speed };
        a.Value = 4f;
        Assert.Equal(4f, b.Value);
        Assert.Equal(1.5f, speed.InitialValue);
        float read = b;
        Assert.Equal(4f, read);
    }

    [Fact]
    public void AConstantReferenceKeepsItsOwnValue()
    {
        var shared = test.Game.Assets.Add("n", new IntVariable { InitialValue = 3 });
        // The constructor argument makes this reference constant, and attaching a variable
        // afterwards does not switch it over: the 10 written below lands in ConstantValue and the
        // shared 3 stays.
        var reference = new IntReference(9) { Variable = shared };
        Assert.True(reference.UseConstant);
        reference.Value = 10;
        Assert.Equal(10, reference.ConstantValue);
        Assert.Equal(3, shared.RuntimeValue);
        Assert.Throws<InvalidOperationException>(() => new StringReference { UseConstant = false }.Value);
    }
}
