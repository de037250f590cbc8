using System.Buffers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;

namespace QFrameCore.Benchmarks;

/// <summary>
/// The network client's body serializer (opcode serializer over the root) against MessagePack used directly:
/// the same [opcode, body] bytes written on one reused writer and read by one reader, as the client does per
/// message (a body at offset 16 of the send buffer, a body read from a slice of the receive buffer).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SerializerBenchmarks
{
    private const int HeaderSize = 16;

    private static readonly NetMessageSerializer sSerializer = new(new BenchRootSerializer());

    private readonly ArrayBufferWriter<byte> _direct = new(64 * 1024);
    private byte[] _sendBuffer = new byte[64 * 1024];
    private IQSerializable _message = null!;
    // As the client passes it: the message type of the call, not asked of the message.
    private int _msgType;
    private byte[] _received = [];
    private ArraySegment<byte> _body;
    private MessagePackSerializerOptions _options = null!;

    [Params(MessageSize.Small, MessageSize.Mid)]
    public MessageSize Size { get; set; }

    public int BodyLength => _body.Count;

    [GlobalSetup]
    public void Setup()
    {
        _options = MPSerializer.Options!;
        _message = Size == MessageSize.Small
            ? new Move(4711, 12.5f, -3.25f)
            : new PlayerState
            {
                PlayerId = 7_000_000_123, Name = "玩家 Wanderer", Guild = "Northern Lights", Level = 57, Gold = 1_234_567,
                Online = true, Position = [101.5f, 7.25f, -33f], Items = [.. Enumerable.Range(1000, 48)],
            };
        _msgType = _message.GetOpCode();
        int length = sSerializer.Serialize(ref _sendBuffer, HeaderSize, _msgType, _message);
        // The received body sits between other frames' bytes, as in a receive buffer.
        _received = new byte[length + 2 * HeaderSize];
        _sendBuffer.AsSpan(HeaderSize, length).CopyTo(_received.AsSpan(HeaderSize));
        _body = new ArraySegment<byte>(_received, HeaderSize, length);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Serialize")]
    public int Serialize_Direct()
    {
        _direct.ResetWrittenCount();
        var writer = new MessagePackWriter(_direct);
        BenchMessages.Write(ref writer, _message, _options);
        writer.Flush();
        return _direct.WrittenCount;
    }

    [Benchmark, BenchmarkCategory("Serialize")]
    public int Serialize_QFrame() => sSerializer.Serialize(ref _sendBuffer, HeaderSize, _msgType, _message);

    [Benchmark(Baseline = true), BenchmarkCategory("Deserialize")]
    public IQSerializable? Deserialize_Direct()
    {
        var reader = new MessagePackReader(_body.AsMemory());
        return BenchMessages.Read(ref reader, _options);
    }

    [Benchmark, BenchmarkCategory("Deserialize")]
    public object? Deserialize_QFrame() => sSerializer.Deserialize(_msgType, _body);

    internal bool SameBytes()
    {
        Serialize_Direct();
        int length = Serialize_QFrame();
        return _direct.WrittenSpan.SequenceEqual(_sendBuffer.AsSpan(HeaderSize, length));
    }

    internal bool SameMessages() => (Deserialize_Direct(), Deserialize_QFrame()) switch
    {
        (Move a, Move b) => a == b && a == (Move)_message,
        (PlayerState a, PlayerState b) => a.SameAs(b) && a.SameAs((PlayerState)_message),
        _ => false,
    };
}
