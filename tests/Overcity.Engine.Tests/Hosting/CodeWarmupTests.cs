/*
 * Checks that CodeWarmup.Compile returns a positive count for an assembly it has not seen, returns
 * zero once that work is done, and tolerates an assembly built in memory.
 */
using System.Reflection;
using System.Reflection.Emit;
using Overcity.Engine;

namespace Overcity.Engine.Tests.Hosting;

public class CodeWarmupTests
{
    /// <summary>Generic types, generic methods with constraints, abstract members: compiled where it can be, skipped where not.</summary>
    public abstract class Shapes<T> where T : class
    {
        public abstract T Make();
        public List<T> Many(int n) => new(n);
        public static TOut Map<TOut>(TOut x) where TOut : struct => x;
    }

    [Fact]
    public void Compiles_an_assembly_once_and_a_second_call_or_nothing_left_is_no_fault()
    {
        // This assembly holds Shapes, so the count is reached with open generic and abstract
        // members in the way.
        var asm = typeof(CodeWarmupTests).Assembly;
        Assert.True(CodeWarmup.Compile(asm) > 0);
        Assert.Equal(0, CodeWarmup.Compile(asm));
        Assert.Equal(0, CodeWarmup.Compile());
    }

    [Fact]
    public void An_assembly_made_at_run_time_is_no_fault()
    {
        var dynamic = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("WarmupProbe"), AssemblyBuilderAccess.Run);
        var type = dynamic.DefineDynamicModule("m").DefineType("Probe", TypeAttributes.Public);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        // No assert follows: the test passes when the call returns without throwing.
        CodeWarmup.Compile(dynamic);
    }
}
