// A small game of two folders for the layering walk: each type of Fixture.Core names a type of
// Fixture.UI in one place the walk must see, and Fixture.UI names Fixture.Core (the allowed way).
#pragma warning disable CA1822, CA1812, CA1024, CA2211, CA1051, CA1002, CA1819 // shapes of code, not code to use

namespace Stockadia.Game.Tests.Architecture.Fixture.UI
{
    public class Panel
    {
        /// <summary>
        /// Code that reads this field names Panel twice, as the declaring type and as the field's
        /// type; the walk's set keeps one entry per member.
        /// </summary>
        public static Panel? API;
        public static int Count;

        public void Show() { }
    }

    public interface IScreen { }

    [AttributeUsage(AttributeTargets.Class)]
    public sealed class ScreenAttribute : Attribute { }

    public sealed class Label { }

    /// <summary>
    /// Refers from UI to Core, so the test can check that the walk lists this direction and the
    /// layer rule lets it pass.
    /// </summary>
    public sealed class View
    {
        public Core.Clean? Model;
    }
}

namespace Stockadia.Game.Tests.Architecture.Fixture.Core
{
    using Stockadia.Game.Tests.Architecture.Fixture.UI;

    public sealed class ByField { public Panel? Held; }

    /// <summary>
    /// Both branches give null, so the body names no Panel and the reference to it comes from the
    /// return type alone.
    /// </summary>
    public sealed class BySignature { public Panel? Make(Label l) => l == null ? null : null; }

    public sealed class ByBody { public void Run() => Panel.API?.Show(); }

    /// <summary>
    /// The field is an int, so Panel is reached just through the field's declaring type.
    /// </summary>
    public sealed class ByStaticField { public int Read() => Panel.Count; }

    public sealed class ByLambda { public Action Later() => () => Panel.API?.Show(); }

    public sealed class ByClosure { public Func<bool> Later(object o) => () => o is Label; }

    public sealed class ByAsync
    {
        public async Task Wait()
        {
            await Task.Yield();
            Panel.API?.Show();
        }
    }

    public sealed class ByIterator
    {
        public IEnumerable<int> Counts()
        {
            yield return Panel.Count;
        }
    }

    public sealed class ByGeneric { public List<Label> Labels = new(); }

    /// <summary>
    /// Yields two entries, one for the declaration and one for the implicit constructor, which
    /// calls Panel's.
    /// </summary>
    public class ByBase : Panel { }

    public sealed class ByInterface : IScreen { }

    [Screen]
    public sealed class ByAttribute { }

    public sealed class Outer
    {
        public sealed class Inner { public Label? L; }
    }

    /// <summary>
    /// Names no UI type, so any entry from it to UI would break the expected list.
    /// </summary>
    public sealed class Clean
    {
        public int N;

        public void Add() => N++;
    }
}
