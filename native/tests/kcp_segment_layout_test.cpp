// The bytes of KCP segments on the wire.
#include <cstring>
#include <vector>

#include "../kcp/kcp_session.hpp"
#include "test_support.hpp"

using namespace qnet::kcp;

namespace {

struct Capture {
    std::vector<std::vector<uint8_t>> datagrams;
    Session::Output output() {
        return [this](const uint8_t* data, size_t size) { datagrams.emplace_back(data, data + size); };
    }
};

}  // namespace

TEST(header_is_24_little_endian_bytes_in_order) {
    Header h;
    h.conv = 0x04030201;
    h.cmd = kPush;
    h.frg = 0x05;
    h.wnd = 0x0706;
    h.ts = 0x0B0A0908;
    h.sn = 0x0F0E0D0C;
    h.una = 0x13121110;
    h.len = 0x17161514;
    uint8_t bytes[kHeaderSize];
    write_header(h, bytes);
    const uint8_t expected[kHeaderSize] = {0x01, 0x02, 0x03, 0x04, 81,   0x05, 0x06, 0x07, 0x08, 0x09, 0x0A, 0x0B,
                                           0x0C, 0x0D, 0x0E, 0x0F, 0x10, 0x11, 0x12, 0x13, 0x14, 0x15, 0x16, 0x17};
    CHECK(std::memcmp(bytes, expected, kHeaderSize) == 0);

    Header back = read_header(bytes);
    CHECK_EQ(back.conv, h.conv);
    CHECK_EQ(back.cmd, h.cmd);
    CHECK_EQ(back.frg, h.frg);
    CHECK_EQ(back.wnd, h.wnd);
    CHECK_EQ(back.ts, h.ts);
    CHECK_EQ(back.sn, h.sn);
    CHECK_EQ(back.una, h.una);
    CHECK_EQ(back.len, h.len);
}

TEST(command_codes) {
    CHECK_EQ(kPush, 81);
    CHECK_EQ(kAck, 82);
    CHECK_EQ(kWindowAsk, 83);
    CHECK_EQ(kWindowTell, 84);
}

TEST(a_fragmented_message_goes_out_as_counted_down_push_segments) {
    Capture capture;
    Session session(0xA1B2C3D4, capture.output());
    session.set_mtu(24 + 10);
    session.set_window(8, 256);
    std::vector<uint8_t> message(25);
    for (size_t i = 0; i < message.size(); ++i) message[i] = static_cast<uint8_t>(i);
    CHECK_EQ(session.send(message.data(), message.size()), 0);
    session.set_nodelay(true, 10, 0, true);
    session.update(1000);

    // mss 10: three segments, one per datagram, frg 2, 1, 0.
    CHECK_EQ(capture.datagrams.size(), 3u);
    for (size_t i = 0; i < capture.datagrams.size() && i < 3; ++i) {
        const auto& d = capture.datagrams[i];
        Header h = read_header(d.data());
        CHECK_EQ(h.conv, 0xA1B2C3D4u);
        CHECK_EQ(h.cmd, kPush);
        CHECK_EQ(h.frg, 2 - i);
        CHECK_EQ(h.wnd, 256);
        CHECK_EQ(h.ts, 1000u);
        CHECK_EQ(h.sn, i);
        CHECK_EQ(h.una, 0u);
        CHECK_EQ(h.len, i < 2 ? 10u : 5u);
        CHECK_EQ(d.size(), kHeaderSize + h.len);
        CHECK(std::memcmp(d.data() + kHeaderSize, message.data() + 10 * i, h.len) == 0);
    }
    // The raw conv in the first four bytes, the command in the fifth.
    CHECK_EQ(capture.datagrams[0][0], 0xD4);
    CHECK_EQ(capture.datagrams[0][3], 0xA1);
    CHECK_EQ(capture.datagrams[0][4], 81);
}

TEST(bytes_sent_in_pieces_go_out_as_messages_of_one_segment_each) {
    Capture pieces;
    Capture whole;
    Session in_pieces(5, pieces.output());
    Session as_message(5, whole.output());
    for (Session* s : {&in_pieces, &as_message}) {
        s->set_mtu(24 + 10);
        s->set_nodelay(true, 10, 0, true);
    }
    std::vector<uint8_t> bytes(35);
    for (size_t i = 0; i < bytes.size(); ++i) bytes[i] = static_cast<uint8_t>(i);

    // Ten bytes fill one segment: exactly what a message of ten bytes is.
    in_pieces.send_pieces(bytes.data(), 10);
    as_message.send(bytes.data(), 10);
    in_pieces.send_pieces(bytes.data() + 10, 25);
    in_pieces.update(1000);
    as_message.update(1000);

    CHECK_EQ(whole.datagrams.size(), 1u);
    CHECK_EQ(pieces.datagrams.size(), 4u);
    CHECK(!whole.datagrams.empty() && !pieces.datagrams.empty() && pieces.datagrams[0] == whole.datagrams[0]);
    const uint32_t lengths[4] = {10, 10, 10, 5};
    size_t at = 0;
    for (size_t i = 0; i < pieces.datagrams.size() && i < 4; ++i) {
        const auto& d = pieces.datagrams[i];
        Header h = read_header(d.data());
        CHECK_EQ(h.cmd, kPush);
        CHECK_EQ(h.frg, 0);
        CHECK_EQ(h.sn, i);
        CHECK_EQ(h.len, lengths[i]);
        CHECK(std::memcmp(d.data() + kHeaderSize, bytes.data() + at, h.len) == 0);
        at += h.len;
    }
}

TEST(window_ask_is_answered_by_a_window_tell_and_acks_carry_the_echoed_time) {
    Capture client_out;
    Capture server_out;
    Session client(7, client_out.output());
    Session server(7, server_out.output());
    client.update(50);
    client.ask_window();
    client.flush();
    CHECK_EQ(client_out.datagrams.size(), 1u);
    Header ask = read_header(client_out.datagrams[0].data());
    CHECK_EQ(ask.cmd, kWindowAsk);
    CHECK_EQ(ask.len, 0u);
    CHECK_EQ(client_out.datagrams[0].size(), kHeaderSize);

    CHECK(!server.heard());
    server.set_clock(60);
    CHECK_EQ(server.input(client_out.datagrams[0].data(), client_out.datagrams[0].size()), 0);
    CHECK(server.heard());
    server.update(60);
    CHECK_EQ(server_out.datagrams.size(), 1u);
    Header tell = read_header(server_out.datagrams[0].data());
    CHECK_EQ(tell.cmd, kWindowTell);
    CHECK_EQ(tell.conv, 7u);

    const uint8_t payload[3] = {1, 2, 3};
    client.send(payload, 3);
    client.set_clock(100);
    client.flush();
    server.set_clock(105);
    server.input(client_out.datagrams.back().data(), client_out.datagrams.back().size());
    server.flush();
    Header ack = read_header(server_out.datagrams.back().data());
    CHECK_EQ(ack.cmd, kAck);
    CHECK_EQ(ack.sn, 0u);
    CHECK_EQ(ack.ts, 100u);
    CHECK_EQ(ack.una, 1u);
}

TEST(segments_of_another_conversation_or_cut_short_are_refused) {
    Capture out;
    Session session(1, out.output());
    uint8_t bytes[kHeaderSize + 4] = {};
    Header h;
    h.conv = 2;
    h.cmd = kPush;
    h.len = 4;
    write_header(h, bytes);
    CHECK(session.input(bytes, sizeof bytes) < 0);
    h.conv = 1;
    h.len = 9;
    write_header(h, bytes);
    CHECK(session.input(bytes, sizeof bytes) < 0);
    h.len = 4;
    h.cmd = 99;
    write_header(h, bytes);
    CHECK(session.input(bytes, sizeof bytes) < 0);
    CHECK(session.peek_size() < 0);
}

TEST_MAIN()
