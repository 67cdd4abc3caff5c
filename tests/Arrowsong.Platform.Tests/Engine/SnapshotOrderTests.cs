/*
 * Checks the order in which SceneDump lists a behaviour's fields, using small classes that exist
 * just for their field layouts. Without a SnapshotFields table a class shows its own fields first
 * and then those of its base; with one, the table sets the order and covers inherited fields too.
 * The theories pass each class to FieldsOf and compare the display names or the error.
 */
using Arrowsong.Platform.Core;
using Arrowsong.Platform.Scenes;

namespace Arrowsong.Platform.Tests.Engine;

public sealed class SnapshotOrderTests
{
    public static TheoryData<Type, string[]> Orders => new()
    {
        { typeof(Plain), ["First", "_second"] },
        { typeof(Reordered), ["Third", "First", "_second", "Fourth"] },
        { typeof(AfterTable), ["Last", "_second", "First"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_snapshot_shows_fields_in_the_order_a_class_lists_or_else_its_own_in_declaration_order_before_those_it_inherits(Type type, string[] expected)
        => Assert.Equal(expected, SceneDump.FieldsOf(type).Select(SceneDump.DisplayName));

    [Theory]
    [InlineData(typeof(LeavesOut), "leaves out Second")]
    [InlineData(typeof(NamesTwice), "names 'First'")]
    [InlineData(typeof(NamesNone), "names 'Nobody'")]
    public void A_table_that_does_not_name_every_field_once_is_refused(Type type, string mention)
    {
        var error = Assert.Throws<InvalidOperationException>(() => SceneDump.FieldsOf(type));
        Assert.Contains(type.Name, error.Message, StringComparison.Ordinal);
        Assert.Contains(mention, error.Message, StringComparison.Ordinal);
    }

#pragma warning disable CS0169, CS0649, IDE0051, IDE0044 // fields that only a snapshot reads
    public class Plain : Behaviour
    {
        public int First;
        private int _second;
    }

    [SnapshotFields("Third", "First", "_second", "Fourth")]
    public class Reordered : Plain
    {
        public int Third;

        /// <summary>
        /// An auto-property is stored in a hidden field, which the table and DisplayName both call
        /// by the property's name.
        /// </summary>
        public int Fourth { get; set; }
    }

    [SnapshotFields("_second", "First")]
    public class Flipped : Plain
    {
    }

    /// <summary>
    /// Has no table of its own, so Last comes first and Flipped's table orders only what is
    /// inherited; applied to this class, that table would leave out Last.
    /// </summary>
    public sealed class AfterTable : Flipped
    {
        public int Last;
    }

    [SnapshotFields("First")]
    public sealed class LeavesOut : Behaviour
    {
        public int First;
        public int Second;
    }

    [SnapshotFields("First", "First")]
    public sealed class NamesTwice : Behaviour
    {
        public int First;
    }

    [SnapshotFields("First", "Nobody")]
    public sealed class NamesNone : Behaviour
    {
        public int First;
    }
#pragma warning restore CS0169, CS0649, IDE0051, IDE0044
}
