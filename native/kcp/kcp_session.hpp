#pragma once
#include <cstddef>
#include <cstdint>
#include <deque>
#include <functional>
#include <unordered_map>
#include <vector>

namespace qnet::kcp {

// Segment header: 24 bytes, little-endian, in this order.
struct Header {
    uint32_t conv = 0;
    uint8_t cmd = 0;
    uint8_t frg = 0;
    uint16_t wnd = 0;
    uint32_t ts = 0;
    uint32_t sn = 0;
    uint32_t una = 0;
    uint32_t len = 0;
};

constexpr size_t kHeaderSize = 24;

enum Command : uint8_t {
    kPush = 81,
    kAck = 82,
    kWindowAsk = 83,
    kWindowTell = 84,
};

void write_header(const Header& header, uint8_t* out);
Header read_header(const uint8_t* in);

// The ARQ state of one conversation, without sockets or clocks: the owner feeds it datagrams
// and the time, and it hands datagrams to the output function.
class Session {
public:
    using Output = std::function<void(const uint8_t* data, size_t size)>;

    static constexpr uint32_t kDefaultMtu = 1400;
    static constexpr uint32_t kMaxFragments = 256;

    Session(uint32_t conv, Output output);

    // Between kHeaderSize + 1 and 65535 bytes per datagram.
    bool set_mtu(uint32_t mtu);
    void set_interval(uint32_t milliseconds);
    // No-delay: a small minimum retransmission time-out, gentler back-off;
    // fast_resend: resend after this many later segments were acknowledged (0 off).
    void set_nodelay(bool nodelay, uint32_t interval, uint32_t fast_resend, bool no_congestion_window);
    void set_window(uint32_t send, uint32_t receive);
    // Stream mode packs small messages together; message mode keeps each send a message.
    void set_stream(bool stream) { stream_ = stream; }
    void set_dead_link(uint32_t transmissions) { dead_link_ = transmissions; }

    // Queues one message, fragmented to the mss. 0, or -1 for a message of more than
    // kMaxFragments fragments, -2 for an empty one.
    int send(const uint8_t* data, size_t size);
    // Queues the bytes as messages of one segment each, which the receiver joins again as a stream.
    // A peer reassembles a message only once its receive window holds every fragment, and windows of
    // 32 segments are a common default; bytes that fit one segment go out as one message, as by send.
    void send_pieces(const uint8_t* data, size_t size);
    // One datagram of segments. 0, or negative when it was malformed or of another conversation.
    int input(const uint8_t* data, size_t size);
    // Size of the next whole message, or -1 when none is complete.
    int peek_size() const;
    // Appends the next whole message to out; its size or -1.
    int recv(std::vector<uint8_t>& out);

    // Sets the clock for input's round-trip measurement without flushing.
    void set_clock(uint32_t now) { current_ = now; }
    // Flushes when the interval has passed.
    void update(uint32_t now);
    void flush();
    // The next flush asks the peer for its window; the peer answers with a window tell.
    void ask_window() { ask_window_ = true; }

    uint32_t conv() const { return conv_; }
    uint32_t mss() const { return mtu_ - kHeaderSize; }
    // Segments queued or sent and not yet acknowledged.
    size_t waiting() const { return send_queue_.size() + unacked_; }
    // A segment was sent dead_link times without an acknowledgement.
    bool dead() const { return dead_; }
    // Some valid segment of this conversation arrived.
    bool heard() const { return heard_; }
    uint32_t rto() const { return rto_; }
    uint32_t remote_window() const { return remote_window_; }

private:
    struct Segment {
        uint8_t frg = 0;
        uint32_t sn = 0;
        uint32_t ts = 0;
        uint32_t resend_at = 0;
        uint32_t rto = 0;
        uint32_t fast_acks = 0;
        uint32_t transmissions = 0;
        bool acked = false;
        std::vector<uint8_t> data;
    };
    struct Ack {
        uint32_t sn;
        uint32_t ts;
    };

    void acknowledge_until(uint32_t una);
    void acknowledge(uint32_t sn);
    void count_fast_acks(uint32_t newest_sn, uint32_t newest_ts);
    void measure(int32_t rtt);
    void accept(const Header& header, const uint8_t* payload);
    void move_to_receive_queue();
    void grow_window();
    uint16_t free_window() const;
    void emit(const Header& header, const uint8_t* payload);
    // Appends the header to the datagram, sending the datagram first when it is full; returns where the payload goes.
    uint8_t* emit_header(const Header& header);
    void output_pending();

    // What send_due saw, for the congestion step.
    struct SendOutcome {
        bool timed_out = false;
        bool fast_resent = false;
    };
    // A header of this conversation telling the free window and una.
    Header header(uint8_t cmd) const;
    // The steps of flush, in the order it takes them.
    void emit_acks();
    void probe_window();
    void emit_window_messages();
    // Moves queued segments into the send buffer as far as the window allows; returns that window.
    uint32_t admit_queued();
    // Sends the segments that are new, timed out or fast-acknowledged often enough.
    SendOutcome send_due();
    void adjust_congestion(uint32_t limit, SendOutcome sent);
    // Duplicate acknowledgements that make a segment due again; never without fast resend.
    uint32_t resend_after() const;

    uint32_t conv_;
    Output output_;
    uint32_t mtu_ = kDefaultMtu;
    uint32_t interval_ = 100;
    bool nodelay_ = false;
    uint32_t min_rto_ = 100;
    uint32_t fast_resend_ = 0;
    bool no_congestion_window_ = false;
    bool stream_ = false;
    uint32_t dead_link_ = 20;

    uint32_t current_ = 0;
    bool started_ = false;
    uint32_t next_flush_ = 0;

    uint32_t send_window_ = 32;
    uint32_t receive_window_ = 128;
    uint32_t remote_window_ = 128;
    uint32_t congestion_window_ = 1;
    uint32_t slow_start_threshold_ = 2;
    uint32_t acked_in_window_ = 0;
    uint32_t probe_wait_ = 0;
    uint32_t probe_at_ = 0;
    bool ask_window_ = false;
    bool tell_window_ = false;

    int32_t srtt_ = 0;
    int32_t rttvar_ = 0;
    uint32_t rto_ = 200;

    uint32_t snd_una_ = 0;
    uint32_t snd_nxt_ = 0;
    uint32_t rcv_nxt_ = 0;
    size_t unacked_ = 0;
    bool dead_ = false;
    bool heard_ = false;

    std::deque<Segment> send_queue_;
    // Sent segments, consecutive sequence numbers from snd_una_; acknowledged ones stay marked
    // until the front catches up, so an acknowledgement finds its segment by index.
    std::deque<Segment> send_buffer_;
    std::unordered_map<uint32_t, Segment> receive_buffer_;
    std::deque<Segment> receive_queue_;
    std::vector<Ack> acks_;
    std::vector<uint8_t> datagram_;
};

}  // namespace qnet::kcp
