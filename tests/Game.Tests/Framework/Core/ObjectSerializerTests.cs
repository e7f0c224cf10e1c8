/*
 * Tests ObjectSerializer, which writes an object's fields, private ones included, as JSON and
 * reads such text into an existing object. The small nested classes supply the cases: a nested
 * object already there, one still null, a readonly field and a constructor that throws.
 */
using Brimvale.Framework.Core;

namespace Brimvale.Game.Tests.Framework.Core;

public class ObjectSerializerTests
{
    private sealed class Inner
    {
        public int Count;
        private string m_Name = "default";
        public string Name => m_Name;
    }

    private sealed class Holder
    {
        public Inner Kept = new();
        public Inner? Made;
        private readonly int m_Fixed = 7;
        public int Fixed => m_Fixed;
    }

    private sealed class Refuses
    {
        public int Value;
        private Refuses() => throw new FormatException("cannot be made");
    }

    private sealed class HoldsRefuses
    {
        public Refuses? Item;
    }

    [Fact]
    public void Reading_overwrites_private_and_nested_fields_and_makes_missing_objects()
    {
        var target = new Holder();
        // Made is null beforehand, so the reader has to construct an Inner. The text gives it only
        // Count, so m_Name keeps the "default" set by its initializer.
        ObjectSerializer.FromJsonOverwrite("""{"Kept":{"Count":3,"m_Name":"a"},"Made":{"Count":5},"m_Fixed":1}""", target);
        Assert.Equal((3, "a"), (target.Kept.Count, target.Kept.Name));
        Assert.Equal((5, "default"), (target.Made!.Count, target.Made.Name));
        // Readonly fields are not saved, so the text does not reach them.
        Assert.Equal(7, target.Fixed);
        Assert.Equal("""{"Kept":{"Count":3,"m_Name":"a"},"Made":{"Count":5,"m_Name":"default"}}""", ObjectSerializer.ToJson(target));
    }

    [Fact]
    public void A_constructor_that_throws_gives_its_own_exception()
    {
        // Item is null, so reading it runs the private constructor of Refuses. Reflection normally
        // wraps a constructor's exception in TargetInvocationException; the loop walks the whole
        // chain to show that no such wrapper is left.
        var e = Assert.ThrowsAny<Exception>(() => ObjectSerializer.FromJsonOverwrite("""{"Item":{"Value":1}}""", new HoldsRefuses()));
        for (var x = e; x is not null; x = x.InnerException)
            Assert.IsNotType<System.Reflection.TargetInvocationException>(x);
        Assert.Contains("cannot be made", e.ToString());
    }
}
