using System.Numerics;
using BenchmarkDotNet.Attributes;
using Pellor.Editor;

namespace Pellor.Bench;

/// <summary>
/// What one edit costs the level editor on the largest shipped level (level 10): the command with its
/// undo alone (the baseline), and the same with what follows every change in the window: the level
/// rebuilt by the loader into the editor's scene and its problems asked again (navigation included).
/// </summary>
[MemoryDiagnoser]
public class EditorBenchmarks
{
    private LevelDocument _doc = null!;
    private EditorController _editor = null!;

    [GlobalSetup]
    public void Setup()
    {
        _doc = LevelDocument.Open(BenchKit.ContentRoot(), "levels/Level10.template.json", BenchKit.GameTypes());
        _editor = new EditorController(_doc);
        _doc.Select(_doc.Placements.First(p => p.Name == "Wall East").Id);
    }

    [GlobalCleanup]
    public void Cleanup() => _editor.Dispose();

    [Benchmark(Baseline = true)]
    public bool MoveAndUndo()
    {
        _doc.Move(new Vector3(0.5f, 0, 0));
        return _doc.Undo();
    }

    [Benchmark]
    public int MoveRebuildAndFindProblems()
    {
        _doc.Move(new Vector3(0.5f, 0, 0));
        _editor.Refresh();
        _doc.Undo();
        _editor.Refresh();
        return _editor.Problems.Count;
    }
}
