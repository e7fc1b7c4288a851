/*
 * Times saving and loading pending responses at two levels: through QuestionManager with a real
 * directory, and in memory through the NRBF writer and reader. Setup makes one list of responses
 * and feeds it to both, so the file and memory figures describe the same content. The directory
 * lasts from Setup to Cleanup.
 */
using BenchmarkDotNet.Attributes;
using Zindle.Core.Nrbf;
using Zindle.Platform.Device;
using Zindle.Platform.Diagnostics;
using Zindle.Records;
using Zindle.Screens.Questions;

namespace Zindle.Benchmarks;

/// <summary>
/// A pending-responses file of 1,000 responses, saved and loaded by the store (with the atomic
/// replacement on disk) and encoded and decoded in memory. Each must stay well inside 20 ms.
/// </summary>
[MemoryDiagnoser]
public class PendingResponsesNrbfBenchmarks
{
    private const int Count = 1000;
    /// <summary>
    /// The GUID gives each instance a directory of its own, so the recursive delete in Cleanup
    /// takes only what this run wrote.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zindle-bench-" + Guid.NewGuid().ToString("N"));
    private QuestionManager store = new();
    private UserResponsesData data = new();
    private byte[] bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        var responses = Enumerable.Range(0, Count).Select(i => (UserResponse)new UserResponseWithScore(
            new Question { id = $"question-{i:0000}", body = $"Which of these is question number {i}?", zindleDisplayType = "whackamole" },
            new Round { id = $"round-{i % 30}", publishedDate = "2024-03-01T00:00:00.000Z", categoryId = "category-7", tagIDs = ["tag-a", "tag-b"] },
            i % 2 == 0 ? 250 : 100, 250, [$"answer {i}", "second answer"], 12.3456 + i, new DateTime(2024, 3, 5, 14, 7, 9).AddMinutes(i))).ToList();
        data = new UserResponsesData { responses = responses };
        bytes = NrbfWriter.Write(UserResponsesDataMap.ToNrbf(data));
        store = new QuestionManager { Storage = new StorageDirectory(dir) };
        store.pendingUserResponses.AddRange(responses);
        // LoadFile needs a file to read, and BenchmarkDotNet can run it without SaveFile having
        // run first.
        store.SavePersistentUserResponsesData();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dir, recursive: true);

    [Benchmark]
    public void SaveFile() => store.SavePersistentUserResponsesData();

    [Benchmark]
    public int LoadFile()
    {
        store.LoadPersistentUserResponsesData();
        return store.pendingUserResponses.Count;
    }

    [Benchmark]
    public byte[] Encode() => NrbfWriter.Write(UserResponsesDataMap.ToNrbf(data));

    /// <summary>
    /// Decodes the same bytes with the library alone, without mapping to records, as a base to
    /// compare Decode with.
    /// </summary>
    [Benchmark]
    public object SystemDecoderOnly() => System.Formats.Nrbf.NrbfDecoder.Decode(new MemoryStream(bytes));

    [Benchmark]
    public int Decode() => UserResponsesDataMap.FromNrbf(NrbfReader.Read(bytes)).responses!.Count;
}

