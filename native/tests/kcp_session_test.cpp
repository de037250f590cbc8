// Two KCP sessions over an in-memory link that loses, duplicates and reorders datagrams,
// on a simulated clock.
#include <algorithm>
#include <cstring>
#include <random>
#include <vector>

#include "../kcp/kcp_session.hpp"
#include "test_support.hpp"

using qnet::kcp::Session;

namespace {

struct Impairment {
    double loss = 0;
    double duplicate = 0;
    uint32_t max_extra_delay = 0;  // reordering: each datagram gets a random extra delay
    uint32_t delay = 5;
    bool flush_on_input = false;  // acknowledge at once, as the connections do
};

class Link {
public:
    Link(Impairment impairment, uint32_t seed) : impairment_(impairment), random_(seed) {}

    Session::Output into(int side) {
        return [this, side](const uint8_t* data, size_t size) { carry(side, data, size); };
    }

    // Delivers everything due by now to the session of the other side.
    // Whether anything was due.
    bool deliver(uint32_t now, Session& to_a, Session& to_b) {
        std::vector<Flight> due;
        auto split = std::stable_partition(flights_.begin(), flights_.end(),
                                           [now](const Flight& f) { return static_cast<int32_t>(now - f.at) < 0; });
        due.assign(std::make_move_iterator(split), std::make_move_iterator(flights_.end()));
        flights_.erase(split, flights_.end());
        for (Flight& f : due) {
            Session& target = f.to_side == 0 ? to_a : to_b;
            target.set_clock(now);
            target.input(f.bytes.data(), f.bytes.size());
            if (impairment_.flush_on_input) target.flush();
        }
        return !due.empty();
    }

    uint32_t now = 0;
    size_t carried = 0;

private:
    struct Flight {
        int to_side;
        uint32_t at;
        std::vector<uint8_t> bytes;
    };

    void carry(int from_side, const uint8_t* data, size_t size) {
        ++carried;
        if (chance(impairment_.loss)) return;
        int copies = chance(impairment_.duplicate) ? 2 : 1;
        for (int i = 0; i < copies; ++i) {
            uint32_t extra = impairment_.max_extra_delay == 0 ? 0 : random_() % (impairment_.max_extra_delay + 1);
            flights_.push_back({1 - from_side, now + impairment_.delay + extra, std::vector<uint8_t>(data, data + size)});
        }
    }

    bool chance(double p) { return std::uniform_real_distribution<double>(0, 1)(random_) < p; }

    Impairment impairment_;
    std::mt19937 random_;
    std::vector<Flight> flights_;
};

struct Pair {
    explicit Pair(Impairment impairment, uint32_t seed = 1)
        : link(impairment, seed), a(0x11223344, link.into(0)), b(0x11223344, link.into(1)) {
        for (Session* s : {&a, &b}) {
            s->set_mtu(1200);
            s->set_nodelay(true, 10, 2, true);
            s->set_window(256, 256);
        }
    }

    // Runs the clock in 1 ms steps; stops early when done() holds.
    template <class Done>
    bool run(uint32_t milliseconds, Done done) {
        for (uint32_t i = 0; i < milliseconds; ++i) {
            link.now += 1;
            // With no delay, answers to answers are due within the same millisecond too.
            while (link.deliver(link.now, a, b)) {
            }
            a.update(link.now);
            b.update(link.now);
            if (done()) return true;
        }
        return false;
    }

    Link link;
    Session a;
    Session b;
};

std::vector<uint8_t> message(std::mt19937& random, size_t size, uint32_t index) {
    std::vector<uint8_t> bytes(size);
    for (size_t i = 0; i < size; ++i) bytes[i] = static_cast<uint8_t>(random() ^ index);
    if (size >= 4) std::memcpy(bytes.data(), &index, 4);
    return bytes;
}

// Sends messages of mixed sizes (fragmented ones among them) from a to b and checks that b
// receives each whole, in order, exactly once.
void transfer(Impairment impairment, uint32_t seed, size_t count) {
    Pair pair(impairment, seed);
    std::mt19937 random(seed);
    std::vector<std::vector<uint8_t>> sent;
    for (uint32_t i = 0; i < count; ++i) {
        size_t size = i % 10 == 0 ? 4 + random() % 20000 : 4 + random() % 1500;
        sent.push_back(message(random, size, i));
        CHECK_EQ(pair.a.send(sent.back().data(), sent.back().size()), 0);
    }
    std::vector<std::vector<uint8_t>> received;
    bool done = pair.run(120000, [&] {
        std::vector<uint8_t> m;
        while (pair.b.recv(m) >= 0) {
            received.push_back(std::move(m));
            m.clear();
        }
        return received.size() >= sent.size();
    });
    CHECK(done);
    CHECK_EQ(received.size(), sent.size());
    bool equal = received.size() == sent.size();
    for (size_t i = 0; equal && i < sent.size(); ++i) equal = received[i] == sent[i];
    CHECK(equal);
    CHECK(!pair.a.dead());
    // Everything was acknowledged in the end.
    CHECK(pair.run(5000, [&] { return pair.a.waiting() == 0; }));
}

// Sends messages as a stream of bytes from a to b under loss, duplication and reordering and
// checks that b's messages join into exactly those bytes.
template <class Send>
void stream_transfer(uint32_t seed, uint32_t count, uint32_t max_size, Send send) {
    Pair pair({0.1, 0.05, 20, 5}, seed);
    std::vector<uint8_t> sent;
    std::mt19937 random(seed);
    for (uint32_t i = 0; i < count; ++i) {
        auto m = message(random, 1 + random() % max_size, i);
        sent.insert(sent.end(), m.begin(), m.end());
        send(pair.a, m);
    }
    std::vector<uint8_t> received;
    CHECK(pair.run(60000, [&] {
        while (pair.b.recv(received) >= 0) {
        }
        return received.size() >= sent.size();
    }));
    CHECK(received == sent);
}

}  // namespace

TEST(clean_link_delivers_in_order) { transfer({}, 1, 300); }

TEST(loss_of_a_fifth_is_repaired) { transfer({0.2, 0, 0, 5}, 2, 300); }

TEST(duplicates_are_delivered_once) { transfer({0, 0.3, 0, 5}, 3, 300); }

TEST(reordering_is_undone) { transfer({0, 0, 40, 5}, 4, 300); }

TEST(loss_duplication_and_reordering_together) { transfer({0.1, 0.1, 30, 5}, 5, 500); }

TEST(immediate_acknowledgements_under_loss_do_not_wear_out_a_segment) {
    // Many segments share a millisecond; their acknowledgements must not resend one segment
    // so often that the link counts as dead.
    for (uint32_t seed = 20; seed < 30; ++seed) transfer({0.1, 0, 0, 0, true}, seed, 400);
}

TEST(stream_mode_keeps_the_bytes_in_order) {
    stream_transfer(6, 2000, 300, [](Session& a, const std::vector<uint8_t>& m) {
        a.set_stream(true);
        a.send(m.data(), m.size());
    });
}

TEST(pieces_rejoin_as_the_bytes_sent) {
    stream_transfer(7, 40, 60000,
                    [](Session& a, const std::vector<uint8_t>& m) { a.send_pieces(m.data(), m.size()); });
}

TEST(fast_resend_repairs_a_single_loss_before_the_timeout) {
    // Lose exactly the first datagram; later acknowledgements pass over it and trigger the resend.
    bool lost = false;
    std::vector<std::vector<uint8_t>> to_b;
    Session a(9, [&](const uint8_t* data, size_t size) {
        if (!lost) {
            lost = true;
            return;
        }
        to_b.emplace_back(data, data + size);
    });
    a.set_nodelay(true, 10, 2, true);
    a.set_mtu(24 + 100);
    std::vector<uint8_t> acks;
    Session b_acks(9, [&](const uint8_t* data, size_t size) { acks.assign(data, data + size); });
    b_acks.set_nodelay(true, 10, 0, true);
    a.update(0);
    for (int i = 0; i < 4; ++i) {
        uint8_t payload[100] = {static_cast<uint8_t>(i)};
        a.send(payload, sizeof payload);
    }
    a.flush();
    CHECK_EQ(to_b.size(), 3u);  // segments 1, 2, 3 got through
    for (auto& d : to_b) {
        b_acks.set_clock(5);
        b_acks.input(d.data(), d.size());
        b_acks.flush();
        a.set_clock(6);
        a.input(acks.data(), acks.size());
    }
    to_b.clear();
    a.set_clock(7);  // far below the retransmission time-out
    a.flush();
    CHECK_EQ(to_b.size(), 1u);
    if (!to_b.empty()) CHECK_EQ(qnet::kcp::read_header(to_b[0].data()).sn, 0u);
}

TEST(a_link_that_carries_nothing_is_dead_after_the_dead_link_count) {
    Pair pair({1.0, 0, 0, 5}, 7);
    pair.a.set_dead_link(8);
    uint8_t payload[10] = {};
    pair.a.send(payload, sizeof payload);
    CHECK(!pair.a.dead());
    CHECK(pair.run(600000, [&] { return pair.a.dead(); }));
}

TEST(a_closed_receive_window_stops_the_sender_and_reopening_resumes) {
    Pair pair({}, 8);
    std::vector<uint8_t> payload(100, 1);
    for (int i = 0; i < 600; ++i) pair.a.send(payload.data(), payload.size());
    // b never reads: its window of 256 fills, a holds the rest back.
    pair.run(3000, [] { return false; });
    CHECK_EQ(pair.a.remote_window(), 0u);
    CHECK(pair.a.waiting() >= 600u - 256u);
    std::vector<uint8_t> got;
    size_t messages = 0;
    CHECK(pair.run(60000, [&] {
        while (pair.b.recv(got) >= 0) ++messages;
        return messages == 600;
    }));
    CHECK(!pair.a.dead());
}

TEST(oversized_and_empty_messages_are_refused) {
    Session s(1, [](const uint8_t*, size_t) {});
    s.set_mtu(24 + 100);
    std::vector<uint8_t> big(100 * Session::kMaxFragments + 1);
    CHECK_EQ(s.send(big.data(), big.size()), -1);
    CHECK_EQ(s.send(big.data(), 100 * Session::kMaxFragments), 0);
    CHECK_EQ(s.send(big.data(), 0), -2);
}

TEST_MAIN()
