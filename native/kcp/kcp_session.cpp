#include "kcp_session.hpp"

#include <algorithm>

namespace qnet::kcp {

namespace {

constexpr uint32_t kMaxRto = 60000;
constexpr uint32_t kNoDelayMinRto = 30;
constexpr uint32_t kNormalMinRto = 100;
constexpr uint32_t kFirstProbeWait = 7000;
constexpr uint32_t kMaxProbeWait = 120000;
constexpr uint32_t kMinThreshold = 2;
// Past this many transmissions a segment is resent only on its time-out: acknowledgements of segments
// sent in the same millisecond as its last copy would otherwise resend it again and again, and count
// it towards the dead link, before that copy could even have been acknowledged.
constexpr uint32_t kFastResendLimit = 5;

// Sequence numbers and times wrap; compare them by signed distance.
int32_t distance(uint32_t later, uint32_t earlier) { return static_cast<int32_t>(later - earlier); }

void put16(uint8_t* p, uint16_t v) {
    p[0] = static_cast<uint8_t>(v);
    p[1] = static_cast<uint8_t>(v >> 8);
}
void put32(uint8_t* p, uint32_t v) {
    for (int i = 0; i < 4; ++i) p[i] = static_cast<uint8_t>(v >> (8 * i));
}
uint16_t get16(const uint8_t* p) { return static_cast<uint16_t>(p[0] | (p[1] << 8)); }
uint32_t get32(const uint8_t* p) {
    return static_cast<uint32_t>(p[0]) | (static_cast<uint32_t>(p[1]) << 8) | (static_cast<uint32_t>(p[2]) << 16) |
           (static_cast<uint32_t>(p[3]) << 24);
}

}  // namespace

void write_header(const Header& h, uint8_t* out) {
    put32(out, h.conv);
    out[4] = h.cmd;
    out[5] = h.frg;
    put16(out + 6, h.wnd);
    put32(out + 8, h.ts);
    put32(out + 12, h.sn);
    put32(out + 16, h.una);
    put32(out + 20, h.len);
}

Header read_header(const uint8_t* in) {
    Header h;
    h.conv = get32(in);
    h.cmd = in[4];
    h.frg = in[5];
    h.wnd = get16(in + 6);
    h.ts = get32(in + 8);
    h.sn = get32(in + 12);
    h.una = get32(in + 16);
    h.len = get32(in + 20);
    return h;
}

Session::Session(uint32_t conv, Output output) : conv_(conv), output_(std::move(output)) {
    datagram_.reserve(mtu_);
}

bool Session::set_mtu(uint32_t mtu) {
    if (mtu <= kHeaderSize || mtu > 65535) return false;
    mtu_ = mtu;
    datagram_.reserve(mtu_);
    return true;
}

void Session::set_interval(uint32_t milliseconds) { interval_ = std::clamp<uint32_t>(milliseconds, 10, 5000); }

void Session::set_nodelay(bool nodelay, uint32_t interval, uint32_t fast_resend, bool no_congestion_window) {
    nodelay_ = nodelay;
    min_rto_ = nodelay ? kNoDelayMinRto : kNormalMinRto;
    set_interval(interval);
    fast_resend_ = fast_resend;
    no_congestion_window_ = no_congestion_window;
}

void Session::set_window(uint32_t send, uint32_t receive) {
    if (send > 0) send_window_ = send;
    // A whole message must fit into the receive window to be reassembled.
    if (receive > 0) receive_window_ = std::max(receive, kMaxFragments);
}

int Session::send(const uint8_t* data, size_t size) {
    if (size == 0) return -2;
    const size_t mss = this->mss();
    if (stream_ && !send_queue_.empty()) {
        Segment& last = send_queue_.back();
        if (last.data.size() < mss) {
            size_t room = std::min(mss - last.data.size(), size);
            last.data.insert(last.data.end(), data, data + room);
            data += room;
            size -= room;
            if (size == 0) return 0;
        }
    }
    size_t count = (size + mss - 1) / mss;
    if (!stream_ && count > kMaxFragments) return -1;
    for (size_t i = 0; i < count; ++i) {
        size_t part = std::min(mss, size);
        Segment segment;
        segment.frg = stream_ ? 0 : static_cast<uint8_t>(count - i - 1);
        segment.data.assign(data, data + part);
        send_queue_.push_back(std::move(segment));
        data += part;
        size -= part;
    }
    return 0;
}

void Session::send_pieces(const uint8_t* data, size_t size) {
    const size_t mss = this->mss();
    while (size > 0) {
        size_t part = std::min(mss, size);
        Segment segment;
        segment.data.assign(data, data + part);
        send_queue_.push_back(std::move(segment));
        data += part;
        size -= part;
    }
}

int Session::input(const uint8_t* data, size_t size) {
    if (size < kHeaderSize) return -1;
    const uint32_t una_before = snd_una_;
    bool acked_any = false;
    uint32_t newest_sn = 0;
    uint32_t newest_ts = 0;

    while (size >= kHeaderSize) {
        Header h = read_header(data);
        data += kHeaderSize;
        size -= kHeaderSize;
        if (h.conv != conv_) return -1;
        if (h.len > size) return -2;
        if (h.cmd < kPush || h.cmd > kWindowTell) return -3;

        heard_ = true;
        remote_window_ = h.wnd;
        acknowledge_until(h.una);
        switch (h.cmd) {
            case kAck:
                if (distance(current_, h.ts) >= 0) measure(distance(current_, h.ts));
                acknowledge(h.sn);
                if (!acked_any || distance(h.sn, newest_sn) > 0) {
                    acked_any = true;
                    newest_sn = h.sn;
                    newest_ts = h.ts;
                }
                break;
            case kPush:
                if (distance(h.sn, rcv_nxt_ + receive_window_) < 0) {
                    acks_.push_back({h.sn, h.ts});
                    if (distance(h.sn, rcv_nxt_) >= 0) accept(h, data);
                }
                break;
            case kWindowAsk:
                tell_window_ = true;
                break;
            default:  // kWindowTell: the window was taken from the header already.
                break;
        }
        data += h.len;
        size -= h.len;
    }

    if (acked_any) count_fast_acks(newest_sn, newest_ts);
    if (distance(snd_una_, una_before) > 0) grow_window();
    return 0;
}

void Session::acknowledge_until(uint32_t una) {
    while (!send_buffer_.empty() && distance(una, send_buffer_.front().sn) > 0) {
        if (!send_buffer_.front().acked) --unacked_;
        send_buffer_.pop_front();
    }
    while (!send_buffer_.empty() && send_buffer_.front().acked) send_buffer_.pop_front();
    snd_una_ = send_buffer_.empty() ? snd_nxt_ : send_buffer_.front().sn;
}

void Session::acknowledge(uint32_t sn) {
    if (send_buffer_.empty() || distance(sn, snd_una_) < 0 || distance(sn, snd_nxt_) >= 0) return;
    Segment& segment = send_buffer_[static_cast<size_t>(sn - send_buffer_.front().sn)];
    if (segment.acked) return;
    segment.acked = true;
    --unacked_;
    acknowledge_until(snd_una_);
}

void Session::count_fast_acks(uint32_t newest_sn, uint32_t newest_ts) {
    for (Segment& segment : send_buffer_) {
        if (distance(segment.sn, newest_sn) >= 0) break;
        // Only segments sent before the acknowledged one can have been passed over.
        if (!segment.acked && distance(newest_ts, segment.ts) >= 0) ++segment.fast_acks;
    }
}

void Session::measure(int32_t rtt) {
    if (srtt_ == 0) {
        srtt_ = rtt;
        rttvar_ = rtt / 2;
    } else {
        int32_t delta = rtt > srtt_ ? rtt - srtt_ : srtt_ - rtt;
        rttvar_ = (3 * rttvar_ + delta) / 4;
        srtt_ = std::max(1, (7 * srtt_ + rtt) / 8);
    }
    uint32_t rto = static_cast<uint32_t>(srtt_) + std::max(interval_, static_cast<uint32_t>(4 * rttvar_));
    rto_ = std::clamp(rto, min_rto_, kMaxRto);
}

void Session::accept(const Header& header, const uint8_t* payload) {
    if (receive_buffer_.count(header.sn) != 0) return;  // duplicate
    Segment segment;
    segment.frg = header.frg;
    segment.sn = header.sn;
    segment.data.assign(payload, payload + header.len);
    receive_buffer_.emplace(header.sn, std::move(segment));
    move_to_receive_queue();
}

void Session::move_to_receive_queue() {
    while (receive_queue_.size() < receive_window_) {
        auto it = receive_buffer_.find(rcv_nxt_);
        if (it == receive_buffer_.end()) break;
        receive_queue_.push_back(std::move(it->second));
        receive_buffer_.erase(it);
        ++rcv_nxt_;
    }
}

int Session::peek_size() const {
    if (receive_queue_.empty()) return -1;
    const Segment& front = receive_queue_.front();
    if (front.frg == 0) return static_cast<int>(front.data.size());
    if (receive_queue_.size() < static_cast<size_t>(front.frg) + 1) return -1;
    size_t total = 0;
    for (const Segment& segment : receive_queue_) {
        total += segment.data.size();
        if (segment.frg == 0) break;
    }
    return static_cast<int>(total);
}

int Session::recv(std::vector<uint8_t>& out) {
    int size = peek_size();
    if (size < 0) return -1;
    const bool was_full = receive_queue_.size() >= receive_window_;
    while (!receive_queue_.empty()) {
        Segment segment = std::move(receive_queue_.front());
        receive_queue_.pop_front();
        out.insert(out.end(), segment.data.begin(), segment.data.end());
        if (segment.frg == 0) break;
    }
    move_to_receive_queue();
    // The peer stopped at our closed window; tell it that there is room again.
    if (was_full && receive_queue_.size() < receive_window_) tell_window_ = true;
    return size;
}

void Session::grow_window() {
    if (congestion_window_ >= remote_window_) return;
    if (congestion_window_ < slow_start_threshold_) {
        ++congestion_window_;
    } else if (++acked_in_window_ >= congestion_window_) {
        acked_in_window_ = 0;
        ++congestion_window_;
    }
}

uint16_t Session::free_window() const {
    size_t used = receive_queue_.size();
    size_t free = used < receive_window_ ? receive_window_ - used : 0;
    return static_cast<uint16_t>(std::min<size_t>(free, 65535));
}

void Session::update(uint32_t now) {
    current_ = now;
    if (!started_) {
        started_ = true;
        next_flush_ = now;
    }
    int32_t late = distance(now, next_flush_);
    if (late >= 10000 || late < -10000) {  // the clock jumped
        next_flush_ = now;
        late = 0;
    }
    if (late < 0) return;
    next_flush_ += interval_;
    if (distance(now, next_flush_) >= 0) next_flush_ = now + interval_;
    flush();
}

void Session::emit(const Header& header, const uint8_t* payload) {
    uint8_t* body = emit_header(header);
    if (header.len > 0) std::copy(payload, payload + header.len, body);
}

uint8_t* Session::emit_header(const Header& header) {
    if (datagram_.size() + kHeaderSize + header.len > mtu_) output_pending();
    size_t at = datagram_.size();
    datagram_.resize(at + kHeaderSize + header.len);
    write_header(header, datagram_.data() + at);
    return datagram_.data() + at + kHeaderSize;
}

void Session::output_pending() {
    if (datagram_.empty()) return;
    output_(datagram_.data(), datagram_.size());
    datagram_.clear();
}

void Session::flush() {
    emit_acks();
    probe_window();
    emit_window_messages();
    const uint32_t limit = admit_queued();
    const SendOutcome sent = send_due();
    output_pending();
    adjust_congestion(limit, sent);
}

// Flush changes neither the receive queue nor rcv_nxt_, so every step's header tells the same window and una.
Header Session::header(uint8_t cmd) const {
    Header h;
    h.conv = conv_;
    h.cmd = cmd;
    h.wnd = free_window();
    h.una = rcv_nxt_;
    return h;
}

void Session::emit_acks() {
    Header h = header(kAck);
    for (const Ack& ack : acks_) {
        h.sn = ack.sn;
        h.ts = ack.ts;
        emit_header(h);
    }
    acks_.clear();
}

// The peer has no room: ask for its window now and then, backing off.
void Session::probe_window() {
    if (remote_window_ == 0) {
        if (probe_wait_ == 0) {
            probe_wait_ = kFirstProbeWait;
            probe_at_ = current_ + probe_wait_;
        } else if (distance(current_, probe_at_) >= 0) {
            probe_wait_ = std::min(probe_wait_ + probe_wait_ / 2, kMaxProbeWait);
            probe_at_ = current_ + probe_wait_;
            ask_window_ = true;
        }
    } else {
        probe_wait_ = 0;
    }
}

void Session::emit_window_messages() {
    Header h = header(kWindowAsk);
    h.ts = current_;
    if (ask_window_) emit_header(h);
    if (tell_window_) {
        h.cmd = kWindowTell;
        emit_header(h);
    }
    ask_window_ = tell_window_ = false;
}

uint32_t Session::admit_queued() {
    uint32_t limit = std::min(send_window_, remote_window_);
    if (!no_congestion_window_) limit = std::min(limit, congestion_window_);
    while (!send_queue_.empty() && distance(snd_nxt_, snd_una_ + limit) < 0) {
        Segment segment = std::move(send_queue_.front());
        send_queue_.pop_front();
        segment.sn = snd_nxt_++;
        send_buffer_.push_back(std::move(segment));
        ++unacked_;
    }
    if (send_buffer_.empty()) snd_una_ = snd_nxt_;
    return limit;
}

uint32_t Session::resend_after() const { return fast_resend_ > 0 ? fast_resend_ : UINT32_MAX; }

Session::SendOutcome Session::send_due() {
    const uint32_t fast_acks_to_resend = resend_after();
    const uint32_t first_extra = nodelay_ ? 0 : rto_ / 8;
    SendOutcome outcome;
    Header h = header(kPush);
    for (Segment& segment : send_buffer_) {
        if (segment.acked) continue;
        bool due = false;
        if (segment.transmissions == 0) {
            due = true;
            segment.rto = rto_;
            segment.resend_at = current_ + segment.rto + first_extra;
        } else if (distance(current_, segment.resend_at) >= 0) {
            due = true;
            outcome.timed_out = true;
            segment.rto = std::min(nodelay_ ? segment.rto + segment.rto / 2 : segment.rto * 2, kMaxRto);
            segment.resend_at = current_ + segment.rto;
        } else if (segment.fast_acks >= fast_acks_to_resend && segment.transmissions < kFastResendLimit) {
            due = true;
            outcome.fast_resent = true;
            segment.fast_acks = 0;
            segment.resend_at = current_ + segment.rto;
        }
        if (!due) continue;
        ++segment.transmissions;
        segment.ts = current_;
        h.frg = segment.frg;
        h.ts = segment.ts;
        h.sn = segment.sn;
        h.len = static_cast<uint32_t>(segment.data.size());
        emit(h, segment.data.data());
        if (segment.transmissions >= dead_link_) dead_ = true;
    }
    return outcome;
}

void Session::adjust_congestion(uint32_t limit, SendOutcome sent) {
    const uint32_t in_flight = snd_nxt_ - snd_una_;
    if (sent.fast_resent) {
        slow_start_threshold_ = std::max(in_flight / 2, kMinThreshold);
        congestion_window_ = slow_start_threshold_ + resend_after();
    }
    if (sent.timed_out) {
        slow_start_threshold_ = std::max(limit / 2, kMinThreshold);
        congestion_window_ = 1;
    }
    acked_in_window_ = std::min(acked_in_window_, congestion_window_);
}

}  // namespace qnet::kcp
