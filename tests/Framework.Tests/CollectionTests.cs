/*
 * Pins down how the collection assets behave: adding without duplicates, removing, walking,
 * comparing elements and keeping their contents. Collections come from World.Load, often with
 * Items already authored, which bypasses the duplicate check in Add. Several tests change a
 * collection while it is being walked, because actions that remove the current element have to
 * work.
 */
using System.Numerics;
using Pellor.Engine;
using PellorFramework.Collections;
using PellorFramework.Utility;

namespace PellorFramework.Tests;

public class CollectionTests
{
    [Fact]
    public void Add_refuses_an_equal_element_and_Count_rises_once()
    {
        using var w = new World();
        var c = w.Load<EntityCollection>("c");
        var e = w.Runtime.CreateEntity("e");
        Assert.True(c.Add(e));
        Assert.False(c.Add(e));
        Assert.Equal(1, c.Count);
    }

    [Fact]
    public void Authored_duplicates_stay_and_Remove_takes_only_the_first()
    {
        using var w = new World();
        // Authored items reach the list without Add, so both 1s stay. Remove takes the first,
        // leaving 2, 1, 3; the indexer then makes it 3, 1, 3, and Add still refuses another 3.
        var c = w.Load<IntCollection>("c", ("Items", new List<int> { 1, 2, 1, 3 }));
        Assert.True(c.Remove(1));
        Assert.Equal(new[] { 2, 1, 3 }, c.Items);
        Assert.True(c.Contains(1));
        c[0] = 3; // the indexer does not check for duplicates
        Assert.Equal(new[] { 3, 1, 3 }, c.ToArray());
        Assert.False(c.Add(3));
    }

    [Fact]
    public void ForEach_walks_from_the_last_index_down()
    {
        using var w = new World();
        var c = w.Load<StringCollection>("c", ("Items", new List<string> { "a", "b", "c" }));
        var seen = new List<string>();
        c.ForEach(seen.Add);
        Assert.Equal(new[] { "c", "b", "a" }, seen);
    }

    [Fact]
    public void ForEach_visits_every_element_once_while_the_action_removes_it()
    {
        using var w = new World();
        var entities = Enumerable.Range(0, 5).Select(i => w.Runtime.CreateEntity("e" + i)).ToList();
        var c = w.Load<EntityCollection>("c", ("Items", new List<Entity>(entities)));
        var seen = new List<Entity>();
        // Going down from the last index, a removal at the current index moves no element that is
        // still to come, so none is missed.
        c.ForEach(e => { seen.Add(e); c.Remove(e); });
        Assert.Equal(entities.AsEnumerable().Reverse(), seen);
        Assert.Equal(0, c.Count);
    }

    [Fact]
    public void ForEach_skips_appended_elements_and_survives_an_action_that_removes_too_much()
    {
        using var w = new World();
        var c = w.Load<IntCollection>("c", ("Items", new List<int> { 1, 2, 3 }));
        var seen = new List<int>();
        // The added 13, 12 and 11 land behind the starting index, so the walk doesn't reach them
        // and ends.
        c.ForEach(x => { seen.Add(x); c.Add(x + 10); });
        Assert.Equal(new[] { 3, 2, 1 }, seen);

        var d = w.Load<IntCollection>("d", ("Items", new List<int> { 1, 2, 3, 4 }));
        seen.Clear();
        // Clear empties the list while index 2 is due next, so ForEach has to compare each index
        // with the current count instead of trusting the one it started with.
        d.ForEach(x => { seen.Add(x); d.Clear(); });
        Assert.Equal(new[] { 4 }, seen);
    }

    [Fact]
    public void Empty_collections_answer_false_and_call_nothing()
    {
        using var w = new World();
        var c = w.Load<FloatCollection>("c");
        Assert.False(c.Remove(1f));
        Assert.False(c.Contains(1f));
        // The throwing action is itself the check: any call would fail the test.
        c.ForEach(_ => throw new InvalidOperationException("called"));
    }

    [Fact]
    public void Element_equality_follows_each_kind()
    {
        using var w = new World();
        // float.Equals treats NaN as equal to itself, unlike the == operator. A Vector2 holding
        // NaN is expected not to match, so Add accepts the same vector a second time.
        Assert.True(w.Load<FloatCollection>("f", ("Items", new List<float> { float.NaN })).Contains(float.NaN));
        var nanVector = new Vector2(float.NaN, 0f);
        var vectors = w.Load<Vector2Collection>("v", ("Items", new List<Vector2> { nanVector }));
        Assert.False(vectors.Contains(nanVector));
        Assert.True(vectors.Add(nanVector));
        Assert.True(w.Load<Vector3Collection>("v3", ("Items", new List<Vector3> { new(0f, 1f, 2f) })).Contains(new Vector3(-0f, 1f, 2f)));
        var nanColour = new Color(float.NaN, 0f, 0f, 1f);
        Assert.True(w.Load<ColorCollection>("c", ("Items", new List<Color> { nanColour })).Contains(nanColour));
        Assert.True(w.Load<StringCollection>("s", ("Items", new List<string> { "ab" })).Contains(new string("ab".ToCharArray())));

        // Scene references compare by instance: two with the same path are different elements.
        var scene = new SceneReference("Scenes/A.scene");
        var scenes = w.Load<SceneCollection>("sc", ("Items", new List<SceneReference> { scene }));
        Assert.True(scenes.Contains(scene));
        Assert.False(scenes.Contains(new SceneReference("Scenes/A.scene")));

        // The engine's object equality: a removed entity counts as absent.
        var gone = w.Runtime.CreateEntity("gone");
        var entities = w.Load<EntityCollection>("e", ("Items", new List<Entity> { gone }));
        w.Runtime.RemoveNow(gone);
        Assert.True(entities.Contains(null!));
        Assert.True(entities.Remove(null!));
    }

    [Fact]
    public void Faults_of_the_list_reach_the_caller()
    {
        using var w = new World();
        var c = w.Load<IntCollection>("c", ("Items", new List<int> { 1, 2 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => c[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => c[-1] = 0);
        // Adding 1 + 5 = 6 succeeds, and the enumerator throws on its next move. The value must be
        // new, because a refused Add would leave the list unchanged and the loop would end
        // normally.
        Assert.Throws<InvalidOperationException>(() => { foreach (var x in c) c.Add(x + 5); });
    }

    [Fact]
    public void The_text_names_the_element_type()
    {
        using var w = new World();
        // Names come from the runtime type, hence Single, Boolean and Int32 for float, bool and
        // int.
        Assert.Equal("Single Collection", w.Load<FloatCollection>("f").ToString());
        Assert.Equal("Boolean Collection", w.Load<BoolCollection>("b").ToString());
        Assert.Equal("Int32 Collection", w.Load<IntCollection>("i").ToString());
        Assert.Equal("Entity Collection", w.Load<EntityCollection>("e").ToString());
        Assert.Equal("SceneReference Collection", w.Load<SceneCollection>("s").ToString());
        Assert.Equal("AnimationClip Collection", w.Load<AnimationClipCollection>("a").ToString());
        Assert.Equal("Sprite Collection", w.Load<SpriteCollection>("sp").ToString());
    }

    [Fact]
    public void A_collection_is_not_reset_at_enable()
    {
        using var w = new World();
        var c = w.Load<IntCollection>("c", ("Items", new List<int> { 1 }));
        c.Add(2);
        // The 2 added at run time survives, whereas value assets go back to their authored value
        // at enable.
        Designer.EnableAgain(c);
        Assert.Equal(new[] { 1, 2 }, c.Items);
    }
}
