/*
 * Hands the getter and setter of sample properties to LeafCode.CannotCallOut and compares the
 * verdict with the expected one. Sample's properties mostly pair a trivial accessor with one that
 * carries the case. Arithmetic, field access and calls to fixed methods pass, while delegates,
 * virtual calls, allocation and throwing do not.
 */
using Lua.Binding;

namespace Lua.Tests;

/// <summary>Which accessors may take the compiled fast path: only code that cannot end up running other code.</summary>
public class LeafCodeTests
{
    private static readonly Action Hook = () => { };

    private class Sample
    {
        private static readonly Dictionary<int, double> Initialized = new() { [0] = 1 };
        private readonly List<Sample> _children = [];
        private double _v;

        public double Plain { get => _v; set => _v = value; }

        public double Clamped { get => _v; set => _v = Math.Max(0, value * 2); }

        public double Helper { get => Twice(_v); set => _v = value; }

        public double Virtual { get => Overridable(); set => _v = value; }

        public double Calls { get => _v; set { _v = value; Hook(); } }

        public double Allocates { get => new List<double> { _v }[0]; set => _v = value; }

        public double ReadsInitialized { get => Initialized[0]; set => _v = value; }

        /// <summary>
        /// Refused although only negative values throw: the verdict is about the code, not about
        /// the values it gets.
        /// </summary>
        public double Throws { get => _v; set => _v = value < 0 ? throw new ArgumentException("negative") : value; }

        public double WalksChildren { get => _v; set { _v = value; Touch(); } }

        /// <summary>
        /// Refused, while WalksChildren goes through the same list by index and passes.
        /// </summary>
        public double EnumeratesChildren { get => _v; set { _v = value; foreach (var c in _children) c._v = value; } }

        private static double Twice(double x) => x * 2;

        /// <summary>
        /// Calls itself, so a check that follows calls must also come to an end on recursion.
        /// </summary>
        private void Touch()
        {
            for (var i = 0; i < _children.Count; i++) _children[i].Touch();
        }

        protected virtual double Overridable() => _v;
    }

    [Theory]
    [InlineData(nameof(Sample.Plain), true)]
    [InlineData(nameof(Sample.Clamped), true)]
    [InlineData(nameof(Sample.Helper), true)]
    [InlineData(nameof(Sample.Virtual), false)]
    [InlineData(nameof(Sample.Calls), false)]
    [InlineData(nameof(Sample.Allocates), false)]
    [InlineData(nameof(Sample.ReadsInitialized), false)]
    [InlineData(nameof(Sample.Throws), false)]
    [InlineData(nameof(Sample.WalksChildren), true)]
    [InlineData(nameof(Sample.EnumeratesChildren), false)]
    public void Accessors_pass_only_when_they_cannot_call_out(string property, bool passes)
    {
        var p = typeof(Sample).GetProperty(property)!;
        // One refused accessor is enough to make the property fail.
        Assert.Equal(passes, LeafCode.CannotCallOut(p.GetMethod!) && LeafCode.CannotCallOut(p.SetMethod!));
    }
}
