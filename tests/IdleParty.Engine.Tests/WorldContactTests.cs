/*
 * Compares the contact events that PhysicsWorld sends with a brute-force answer worked out from
 * the same shapes. Forty mixed colliders drift at random for six rounds, and one more is disabled
 * after each round. In each round Touching lists the pairs now in contact, and its difference from
 * the previous round's set gives the enter and exit lines each Recorder must hold. The random seed
 * is fixed, so the sequence of moves is repeatable.
 */
using System.Numerics;

namespace IdleParty.Engine.Tests;

public class WorldContactTests
{
    private sealed class Recorder : Component, ITriggerListener
    {
        public readonly List<string> Log = new();
        public void OnTriggerEnter(Collider other) => Log.Add("enter " + other.Name);
        public void OnTriggerExit(Collider other) => Log.Add("exit " + other.Name);
    }

    /// <summary>Every pair in contact by the exact shape test, checked over all pairs.</summary>
    private static HashSet<(string, string)> Touching(List<Collider> all)
    {
        var set = new HashSet<(string, string)>();
        foreach (var a in all)
        foreach (var b in all)
        {
            // Requiring the lower Sequence first counts each pair once and fixes the order of its
            // names, so sets from different rounds can be subtracted. Two non-trigger colliders
            // make no contact, nor does one that isn't live.
            if (a.Sequence >= b.Sequence || (!a.IsTrigger && !b.IsTrigger) || !a.IsLive || !b.IsLive) continue;
            if (ShapeCore.Distance(a.WorldShape(), b.WorldShape()) <= 0) set.Add((a.Name, b.Name));
        }
        return set;
    }

    [Fact]
    public void Contacts_of_many_moving_shapes_match_the_all_pairs_test_in_creation_order()
    {
        var host = new EngineHost();
        WorldSystems.Install(host);
        var rnd = new Random(7);
        var all = new List<Collider>();
        var logs = new List<Recorder>();
        for (var i = 0; i < 40; i++)
        {
            var o = host.CreateObject("c" + i);
            o.Transform.Position = new Vector3(rnd.NextSingle() * 12, 0, rnd.NextSingle() * 3);
            Collider c = (i % 3) switch
            {
                0 => o.AddComponent<SphereCollider>(),
                1 => o.AddComponent<CapsuleCollider>(),
                _ => o.AddComponent<BoxCollider>(),
            };
            // Two and three share no factor, so each of the three shapes occurs both as trigger
            // and as non-trigger.
            c.IsTrigger = i % 2 == 0;
            if (i % 3 == 1) o.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // capsules lying along x
            all.Add(c);
            logs.Add(o.AddComponent<Recorder>());
        }
        var world = host.GetSystem<PhysicsWorld>()!;
        var inContact = new HashSet<(string, string)>();
        for (var round = 0; round < 6; round++)
        {
            // The logs must hold this round's events only, since they are compared with one
            // round's difference.
            foreach (var r in logs) r.Log.Clear();
            world.UpdateContacts();
            var now = Touching(all);
            // Each side hears exactly the contacts that began and ended.
            foreach (var c in all)
            {
                var log = logs[all.IndexOf(c)].Log;
                var expected = new List<string>();
                foreach (var (a, b) in inContact.Where(p => !now.Contains(p)).Where(p => p.Item1 == c.Name || p.Item2 == c.Name))
                    expected.Add("exit " + (a == c.Name ? b : a));
                foreach (var (a, b) in now.Where(p => !inContact.Contains(p)).Where(p => p.Item1 == c.Name || p.Item2 == c.Name))
                    expected.Add("enter " + (a == c.Name ? b : a));
                // Both sides are sorted, so this compares content and repeat counts; the order of
                // exits and entries is checked separately below.
                Assert.Equal(expected.OrderBy(s => s), log.OrderBy(s => s));
                // Exits come before entries.
                var firstEnter = log.FindIndex(s => s.StartsWith("enter"));
                if (firstEnter >= 0) Assert.DoesNotContain(log.Skip(firstEnter), s => s.StartsWith("exit"));
            }
            inContact = now;
            foreach (var c in all) c.Transform.Position += new Vector3(rnd.NextSingle() * 2 - 1, 0, rnd.NextSingle() - 0.5f);
            // Disabling comes after the snapshot, so contacts this collider still had must show up
            // as exits in the next round, on both sides.
            all[round].Enabled = false;
        }
        // Guards against a run in which nothing touches and the comparisons pass on empty lists.
        Assert.NotEmpty(inContact);
    }
}
