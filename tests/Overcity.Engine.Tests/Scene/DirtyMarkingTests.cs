/*
 * Runs engine transforms beside a plain model of them and compares the two. Fixture applies each
 * edit to both sides; Check then compares versions, changed flags, child order, marking walks and
 * watcher reports, and Read compares a world pose. Read also refreshes both sides, and staleness
 * decides how far the next change travels, so where the reads fall among the edits is part of what
 * is tested. One test plays hand-made cases, the other seeded random edits.
 */
using System.Numerics;

namespace Overcity.Engine.Tests.SceneTests;

/// <summary>
/// Marking a hierarchy dirty skips the transforms nothing watches and works out their versions when
/// they are read. Whatever the hierarchy goes through, every transform must show the version, the
/// changed flag and the world pose that marking each one in turn gives, and watchers must hear of
/// the same transforms in the same order. <see cref="Model"/> is that plain rule.
/// </summary>
public class DirtyMarkingTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private sealed class Recorder : ITransformWatcher
    {
        /// <summary>
        /// Keeps repeats and arrival order, because the whole sequence is compared with the
        /// expected one.
        /// </summary>
        public readonly List<Transform> Heard = new();
        public void TransformChanged(Transform t) => Heard.Add(t);
    }

    /// <summary>The rule: a change bumps the transform, tells its watcher, and passes on to the children unless it was stale already.</summary>
    private sealed class Model
    {
        public Model Parent;
        public readonly List<Model> Children = new();
        /// <summary>
        /// A new transform counts as stale and changed at version 0. While Dirty holds, a further
        /// change stops here and the children don't hear of it.
        /// </summary>
        public bool Dirty = true, HasChanged = true, Watched;
        public int Version;
        public Vector3 Local;
        public readonly Transform Real;
        public Model(Transform real) => Real = real;

        public void Mark(List<Transform> heard)
        {
            HasChanged = true;
            Version++;
            if (Watched) heard.Add(Real);
            // The stale test comes after the flag, version and report, so a stale transform still
            // counts its own changes. Example: a fresh parent and child, both at version 3, end at
            // 5 and 4 after two moves of the parent, because the second move finds the parent
            // stale and stops there.
            if (Dirty) return;
            Dirty = true;
            // Children follow their parent in sibling order, which fixes the order of the reports.
            foreach (var c in Children) c.Mark(heard);
        }

        /// <summary>
        /// Freshens the ancestors first, then this one; siblings and children stay stale. It may
        /// stop at the first fresh transform because a fresh one has only fresh ancestors: marking
        /// an ancestor passes down through fresh children, and a reparented transform is marked
        /// too.
        /// </summary>
        public void Refresh()
        {
            if (!Dirty) return;
            Parent?.Refresh();
            Dirty = false;
        }

        /// <summary>
        /// Added up anew on each call, so it is right whether or not the model is stale. A plain
        /// sum holds only while no transform is rotated or scaled.
        /// </summary>
        public Vector3 World => Parent == null ? Local : Parent.World + Local;

        /// <summary>
        /// Does nothing to a root. The model's own children stay with it, which Destroy relies on.
        /// </summary>
        public void Leave()
        {
            Parent?.Children.Remove(this);
            Parent = null;
        }
    }

    /// <summary>Transforms under test with their models; only translations, in whole numbers, so world poses add up exactly.</summary>
    private sealed class Fixture
    {
        public readonly List<Model> Live = new();
        public readonly Recorder Watcher = new();
        /// <summary>
        /// Grows through the whole test like Watcher.Heard; neither is cleared, so a missing or
        /// extra report still shows at later checks.
        /// </summary>
        public readonly List<Transform> Expected = new();
        private int _made;

        /// <summary>
        /// A null parent leaves a root at version 0. With a parent, the attachment marks the new
        /// transform once, so it starts at version 1. The counter never goes back, which keeps
        /// names unique in failure messages.
        /// </summary>
        public Model Make(Model parent)
        {
            var go = new GameObject($"t{_made++}");
            var m = new Model(go.Transform);
            Live.Add(m);
            if (parent != null) Parent(m, parent, stays: false);
            return m;
        }

        /// <summary>
        /// Marks even when the new position equals the old one, so the engine is held to counting
        /// every write as a change.
        /// </summary>
        public void Move(Model m, Vector3 local)
        {
            m.Real.LocalPosition = local;
            m.Local = local;
            m.Mark(Expected);
        }

        /// <summary>
        /// The new parent must not be the transform itself or one below it, or World and Refresh
        /// would recurse without end.
        /// </summary>
        public void Parent(Model m, Model parent, bool stays)
        {
            m.Real.SetParent(parent?.Real, stays);
            if (stays)
            {
                // Keeping the world pose means reading it, which freshens this transform with its
                // old ancestors and then the new parent's chain. This must come before the links
                // change, or the wrong chain would be refreshed. Example: world x 5 under a parent
                // at x 2 gives local x 3.
                m.Refresh();
                var world = m.World;
                parent?.Refresh();
                m.Local = parent == null ? world : world - parent.World;
            }
            m.Leave();
            m.Parent = parent;
            parent?.Children.Add(m);
            // Marked under the new parent. After a move that keeps the world pose the transform is
            // fresh, so the mark goes on to its children; otherwise a stale one stops it.
            m.Mark(Expected);
        }

        /// <summary>
        /// Needs a parent. The transform is taken out before the index is clamped, so among three
        /// children 5 means slot 2 and -1 means slot 0. Reordering is no change: nothing is marked.
        /// </summary>
        public void Place(Model m, int index)
        {
            m.Real.SetSiblingIndex(index);
            var siblings = m.Parent.Children;
            siblings.Remove(m);
            siblings.Insert(Math.Clamp(index, 0, siblings.Count), m);
        }

        /// <summary>
        /// Setting a watcher marks nothing; only later changes are reported.
        /// </summary>
        public void Watch(Model m)
        {
            m.Real.Watcher = Watcher;
            m.Watched = true;
        }

        /// <summary>
        /// Lowers the flag alone. Version and staleness stay, so a change that stops at a stale
        /// parent won't raise the flag again.
        /// </summary>
        public void Clear(Model m)
        {
            m.Real.HasChanged = false;
            m.HasChanged = false;
        }

        /// <summary>
        /// Takes the whole subtree out of Live, so Check no longer reads destroyed transforms.
        /// Nothing is added to Expected: destruction must not be reported as a change.
        /// </summary>
        public void Destroy(Model m)
        {
            EngineObject.DestroyImmediate(m.Real.GameObject);
            m.Leave();
            void Drop(Model d)
            {
                Live.Remove(d);
                foreach (var c in d.Children) Drop(c);
            }
            Drop(m);
        }

        /// <summary>Reads the world pose, which brings it and its ancestors up to date.</summary>
        public void Read(Model m)
        {
            Assert.Equal(m.World, m.Real.Position);
            // Reading Position freshened the real transform, so the model must follow, or its next
            // Mark would stop where the engine's goes on.
            m.Refresh();
        }

        /// <summary>
        /// Reads no pose and leaves the models' staleness alone, so it can be called between edits
        /// without changing what later edits should do.
        /// </summary>
        public void Check(string step)
        {
            foreach (var m in Live)
            {
                Assert.True(m.Version == m.Real.Version, $"{step}: {m.Real.Name} version {m.Real.Version}, the rule gives {m.Version}");
                Assert.True(m.HasChanged == m.Real.HasChanged, $"{step}: {m.Real.Name} changed flag {m.Real.HasChanged}, the rule gives {m.HasChanged}");
                Assert.Equal(m.Children.Select(c => c.Real), Enumerable.Range(0, m.Real.ChildCount).Select(m.Real.GetChild));
                // the list a caller asks for the walk's memory from: what a change of this one visits, in order
                var walk = m.Real.MarkingWalk(out int transforms, out _).ToArray();
                Assert.True(Visits(m).SequenceEqual(walk), $"{step}: {m.Real.Name} walk list {string.Join(",", walk.Select(t => t.Name))}, the rule visits {string.Join(",", Visits(m).Select(t => t.Name))}");
                Assert.Equal(walk.Length, transforms);
            }
            Assert.True(Expected.SequenceEqual(Watcher.Heard), $"{step}: watcher heard {string.Join(",", Watcher.Heard.Select(t => t.Name))}, the rule gives {string.Join(",", Expected.Select(t => t.Name))}");
        }
    }

    // a transform and what a change of it reaches below (a leaf nobody watches is left out)
    private static IEnumerable<Component> Visits(Model m)
    {
        yield return m.Real;
        foreach (var c in m.Children)
        {
            // The filter applies to children only, so the starting transform is listed even when
            // it is an unwatched leaf. For a root with a watched bone holding one unwatched leaf,
            // and a second unwatched leaf, the result is root, bone.
            if (c.Children.Count == 0 && !c.Watched) continue;
            foreach (var t in Visits(c)) yield return t;
        }
    }

    private static Vector3 Step(int x) => new(x, 0, 0);

    public enum Case
    {
        LeafReadAfterItsParentMovedTwice,
        LeafReparentedUnderAnotherParent,
        ChildAddedUnderAStaleParent,
        LeafGetsAChild,
        LastChildLeaves,
        WatcherSetOnALeafAfterItsParentMoved,
        ParentDestroyedWithItsLeaves,
        LeafMovedAmongEagerSiblings,
        ChangedFlagClearedOnALeaf,
    }

    [Theory]
    [InlineData(Case.LeafReadAfterItsParentMovedTwice)]
    [InlineData(Case.LeafReparentedUnderAnotherParent)]
    [InlineData(Case.ChildAddedUnderAStaleParent)]
    [InlineData(Case.LeafGetsAChild)]
    [InlineData(Case.LastChildLeaves)]
    [InlineData(Case.WatcherSetOnALeafAfterItsParentMoved)]
    [InlineData(Case.ParentDestroyedWithItsLeaves)]
    [InlineData(Case.LeafMovedAmongEagerSiblings)]
    [InlineData(Case.ChangedFlagClearedOnALeaf)]
    public void A_skipped_leaf_shows_what_marking_it_would_have(Case c)
    {
        _host.Load(_ => { });
        var f = new Fixture();
        // root holds bone and other, and bone holds mesh. Only bone is watched, so mesh and other
        // are leaves that marking may skip. Reading mesh freshens root, bone and mesh, while other
        // stays stale from its creation.
        var root = f.Make(null);
        var bone = f.Make(root);
        var mesh = f.Make(bone);
        var other = f.Make(root);
        f.Watch(bone);
        f.Read(mesh);
        f.Check("built");

        switch (c)
        {
            case Case.LeafReadAfterItsParentMovedTwice:
                // The second move finds bone stale and stops, so bone goes from version 1 to 3 but
                // mesh only to 2. The read freshens the chain, and the last move takes mesh to 3.
                f.Move(root, Step(1));
                f.Move(bone, Step(2));
                f.Check("moved");
                f.Read(mesh);
                f.Move(root, Step(3));
                break;
            case Case.LeafReparentedUnderAnotherParent:
                // mesh changes parent with a change from bone still unread. It counts 2 for that,
                // 3 for the reparenting and 4 for the move of other; the later move of bone must
                // no longer touch it.
                f.Move(bone, Step(1));
                f.Check("moved");
                f.Parent(mesh, other, stays: true);
                f.Read(other);
                f.Move(other, Step(4));
                f.Move(bone, Step(2));
                f.Check("reparented");
                f.Read(mesh);
                break;
            case Case.ChildAddedUnderAStaleParent:
                // late is added when the whole chain above it is stale. It must show version 1,
                // without a share in the earlier move, and reach 2 only with the move after its
                // read.
                f.Move(root, Step(1));
                var late = f.Make(mesh);
                f.Check("added");
                f.Read(late);
                f.Move(root, Step(2));
                break;
            case Case.LeafGetsAChild:
                // other turns from a skippable leaf into a parent, so the root move has to pass
                // through it and take tip from 1 to 2.
                f.Move(bone, Step(1));
                f.Read(other);
                var tip = f.Make(other);
                f.Read(tip);
                f.Move(root, Step(2));
                f.Check("grown");
                f.Read(tip);
                break;
            case Case.LastChildLeaves:
                // bone loses its only child but is watched, so it must still be visited. The
                // second root move finds root stale and stops, leaving bone at version 2.
                f.Parent(mesh, root, stays: false);
                f.Read(bone);
                f.Move(root, Step(2));
                f.Check("left");
                f.Move(root, Step(3));
                f.Read(bone);
                break;
            case Case.WatcherSetOnALeafAfterItsParentMoved:
                // The watcher arrives after the change that made mesh stale, so that change is not
                // reported for it. The root move after the read is, bone first and then mesh.
                f.Move(bone, Step(1));
                f.Watch(mesh);
                f.Check("watched");
                f.Read(mesh);
                f.Move(root, Step(2));
                break;
            case Case.ParentDestroyedWithItsLeaves:
                // other and spare are destroyed while a root move is still unread on them; the
                // next root move must work without them.
                var spare = f.Make(other);
                f.Read(spare);
                f.Move(root, Step(1));
                f.Destroy(other);
                f.Move(root, Step(2));
                break;
            case Case.LeafMovedAmongEagerSiblings:
                // The order becomes second, other, bone, and reports must follow it. other is
                // reported by the first root move although still stale from creation. Index 5 for
                // bone clamps to the last slot, where it already is.
                var second = f.Make(root);
                f.Watch(second);
                f.Watch(other);
                f.Read(mesh);
                f.Read(second);
                f.Place(second, 0);
                f.Place(other, 1);
                f.Move(root, Step(1));
                f.Check("reordered");
                f.Read(other);
                f.Place(bone, 5);
                f.Move(root, Step(2));
                break;
            case Case.ChangedFlagClearedOnALeaf:
                // The first move must raise the cleared flag again. The second finds bone stale
                // and never reaches mesh, so the flag cleared before it stays false.
                f.Clear(mesh);
                f.Check("cleared");
                f.Move(root, Step(1));
                f.Check("moved");
                f.Clear(mesh);
                f.Move(bone, Step(2));
                break;
        }
        f.Check("end");
        // Poses are compared last, because each read freshens a chain and would change what the
        // checks above look at.
        foreach (var m in f.Live.ToList()) f.Read(m);
    }

    /// <summary>Random edits of a small hierarchy, checked against the rule after every one.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Any_sequence_of_edits_gives_the_versions_poses_and_reports_of_the_rule(int seed)
    {
        _host.Load(_ => { });
        // The seed fixes the sequence of edits, so a failing step can be run again.
        var random = new Random(seed);
        var f = new Fixture();
        var top = f.Make(null);
        // Each parent is drawn from the transforms made so far, which gives a random tree of 13.
        for (int i = 0; i < 12; i++) f.Make(f.Live[random.Next(f.Live.Count)]);
        Model Any() => f.Live[random.Next(f.Live.Count)];

        for (int step = 0; step < 400; step++)
        {
            var m = Any();
            string what;
            switch (random.Next(10))
            {
                case 0:
                case 1:
                case 2:
                    what = "move";
                    f.Move(m, new Vector3(random.Next(-4, 5), random.Next(-4, 5), 0));
                    break;
                case 3:
                case 4:
                    what = "read";
                    f.Read(m);
                    break;
                case 5:
                    what = "reparent";
                    var to = random.Next(4) == 0 ? null : Any();
                    // Going under itself or a descendant would close a loop. A skipped edit also
                    // skips Check, as nothing has changed.
                    if (to != null && (to == m || to.Real.IsChildOf(m.Real) || to == m.Parent)) continue;
                    if (to == null && m.Parent == null) continue;
                    f.Parent(m, to, stays: random.Next(2) == 0);
                    break;
                case 6:
                    what = "add";
                    f.Make(m);
                    break;
                case 7:
                    what = "order";
                    if (m.Parent == null) continue;
                    // Draws from -1 up to the child count, so indexes outside the valid slots test
                    // the clamping at both ends.
                    f.Place(m, random.Next(-1, m.Parent.Children.Count + 1));
                    break;
                case 8:
                    what = random.Next(2) == 0 ? "watch" : "clear";
                    if (what == "watch") f.Watch(m); else f.Clear(m);
                    break;
                default:
                    what = "destroy";
                    // Ancestors of top are spared, since destroying one would take top with it. Of
                    // the other draws about one in three destroys, so the tree isn't worn down too
                    // fast.
                    if (top.Real.IsChildOf(m.Real) || random.Next(3) != 0) continue;
                    f.Destroy(m);
                    break;
            }
            f.Check($"step {step} ({what} {m.Real.Name})");
        }
        foreach (var m in f.Live.ToList()) f.Read(m);
    }
}
