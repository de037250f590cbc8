// Destroying connections while data pours in. Each receive buffer is freed as soon as destroy
// returns, so under the address sanitizer any later write by a library is reported; events for
// a destroyed connection are counted as failures.
#include <arpa/inet.h>
#include <netinet/in.h>
#include <poll.h>
#include <sys/socket.h>
#include <unistd.h>

#include <atomic>
#include <chrono>
#include <cstdlib>
#include <map>
#include <memory>
#include <string>
#include <thread>
#include <vector>

#include "../kcp/kcp_session.hpp"
#include "go_peer.hpp"
#include "loopback_socket.hpp"
#include "test_support.hpp"
#include "transport_api.hpp"

namespace {

using Clock = std::chrono::steady_clock;
constexpr int32_t kBufferSize = 4096;
constexpr int kRounds = 60;

// Listens on an ephemeral loopback port and runs serve(fd) on a thread per accepted peer
// (TCP) or on one thread (UDP) until stop.
class FloodServer {
public:
    explicit FloodServer(int type) {
        fd_ = qnet_test::loopback_socket(type, port_);
        if (type == SOCK_STREAM) {
            ::listen(fd_, 64);
            thread_ = std::thread([this] { serve_tcp(); });
        } else {
            thread_ = std::thread([this] { serve_kcp(); });
        }
    }

    ~FloodServer() {
        stop_ = true;
        thread_.join();
        for (auto& t : peers_) t.join();
        ::close(fd_);
    }

    int port() const { return port_; }

private:
    bool readable(int fd, int milliseconds) {
        pollfd p{fd, POLLIN, 0};
        return ::poll(&p, 1, milliseconds) > 0;
    }

    void serve_tcp() {
        while (!stop_) {
            if (!readable(fd_, 50)) continue;
            int peer = ::accept(fd_, nullptr, nullptr);
            if (peer < 0) continue;
            peers_.emplace_back([this, peer] {
                std::vector<uint8_t> chunk(8192, 0x5A);
                while (!stop_ && ::send(peer, chunk.data(), chunk.size(), MSG_NOSIGNAL) > 0) {
                }
                ::close(peer);
            });
        }
    }

    // Answers every conversation and keeps sending it data.
    void serve_kcp() {
        struct Peer {
            sockaddr_in address;
            std::unique_ptr<qnet::kcp::Session> session;
        };
        std::map<uint32_t, Peer> peers;
        std::vector<uint8_t> datagram(65536);
        std::vector<uint8_t> chunk(1000, 0x5A);
        auto start = Clock::now();
        auto now = [&] {
            return static_cast<uint32_t>(
                std::chrono::duration_cast<std::chrono::milliseconds>(Clock::now() - start).count());
        };
        while (!stop_) {
            while (readable(fd_, 1)) {
                sockaddr_in from{};
                socklen_t length = sizeof from;
                ssize_t size = ::recvfrom(fd_, datagram.data(), datagram.size(), 0,
                                          reinterpret_cast<sockaddr*>(&from), &length);
                if (size < static_cast<ssize_t>(qnet::kcp::kHeaderSize)) continue;
                uint32_t conv = qnet::kcp::read_header(datagram.data()).conv;
                auto it = peers.find(conv);
                if (it == peers.end()) {
                    Peer peer{from, nullptr};
                    int fd = fd_;
                    sockaddr_in to = from;
                    peer.session = std::make_unique<qnet::kcp::Session>(conv, [fd, to](const uint8_t* d, size_t n) {
                        ::sendto(fd, d, n, 0, reinterpret_cast<const sockaddr*>(&to), sizeof to);
                    });
                    peer.session->set_nodelay(true, 10, 2, true);
                    peer.session->set_window(1024, 1024);
                    it = peers.emplace(conv, std::move(peer)).first;
                }
                it->second.session->set_clock(now());
                it->second.session->input(datagram.data(), static_cast<size_t>(size));
            }
            for (auto& [conv, peer] : peers) {
                if (peer.session->waiting() < 64) peer.session->send(chunk.data(), chunk.size());
                peer.session->update(now());
            }
        }
    }

    int fd_ = -1;
    int port_ = 0;
    std::atomic<bool> stop_{false};
    std::thread thread_;
    std::vector<std::thread> peers_;
};

// Which holder may still receive events, and what each one saw.
struct Observed {
    std::atomic<int32_t> live{-1};
    std::atomic<int> data_events{0};
    std::atomic<int> late_events{0};
    std::atomic<bool> destroy_inside{false};
    std::atomic<int32_t> handle{-1};
    void (*destroy)(int32_t) = nullptr;
    uint8_t* buffer = nullptr;
};
Observed g_observed;

int32_t on_event(int32_t holder, int32_t event, int32_t, int32_t length) {
    if (holder != g_observed.live.load()) {
        ++g_observed.late_events;
        return 0;
    }
    if (event != 2) return event == 5 ? 100 : 0;
    if (++g_observed.data_events >= 3 && g_observed.destroy_inside) {
        // Destroy on the runner thread and free the buffer before the library continues.
        g_observed.live = -1;
        g_observed.destroy(g_observed.handle);
        delete[] g_observed.buffer;
        g_observed.buffer = nullptr;
        return length;
    }
    return length - (length > 7 ? 7 : 0);  // leave a tail to be moved to the front
}

struct Transport {
    void (*create_runner)();
    void (*run_runner)();
    void (*destroy_runner)();
    int32_t (*create)(int32_t holder, uint8_t* buffer, int32_t length);
    void (*connect)(int32_t, const char*, int32_t);
    void (*destroy)(int32_t);
};

void hammer(const Transport& transport, int port, bool destroy_inside) {
    transport.create_runner();
    std::thread runner(transport.run_runner);
    g_observed.destroy = transport.destroy;
    g_observed.destroy_inside = destroy_inside;
    g_observed.late_events = 0;
    for (int round = 0; round < kRounds; ++round) {
        g_observed.data_events = 0;
        g_observed.buffer = new uint8_t[kBufferSize];
        g_observed.live = round;
        int32_t handle = transport.create(round, g_observed.buffer, kBufferSize);
        CHECK(handle > 0);
        g_observed.handle = handle;
        transport.connect(handle, "127.0.0.1", port);
        auto deadline = Clock::now() + std::chrono::seconds(10);
        while (g_observed.data_events < 3 && Clock::now() < deadline) std::this_thread::yield();
        CHECK(g_observed.data_events >= 3);
        if (destroy_inside) {
            while (g_observed.buffer != nullptr && Clock::now() < deadline) std::this_thread::yield();
            CHECK(g_observed.buffer == nullptr);
        } else {
            transport.destroy(handle);
            g_observed.live = -1;
            delete[] g_observed.buffer;
            g_observed.buffer = nullptr;
        }
    }
    // Give late events a chance to show up before counting.
    std::this_thread::sleep_for(std::chrono::milliseconds(100));
    transport.destroy_runner();
    runner.join();
    CHECK_EQ(g_observed.late_events.load(), 0);
}

const Transport kTcp{tcp_runner_create, tcp_runner_run, tcp_runner_destroy,
                     [](int32_t holder, uint8_t* buffer, int32_t length) {
                         return tcp_connection_create(holder, on_event, buffer, length);
                     },
                     tcp_connection_connect, tcp_connection_destroy};

const Transport kKcp{kcp_runner_create, kcp_runner_run, kcp_runner_destroy,
                     [](int32_t holder, uint8_t* buffer, int32_t length) {
                         return kcp_connection_create(holder, on_event, buffer, length, 1200, 10);
                     },
                     kcp_connection_connect, kcp_connection_destroy};

// The Go peer over the independent QUIC library at its defaults, flooding every connection; it writes its
// certificate here.
std::string g_quic_certificate;

const Transport kQuic{quic_runner_create, quic_runner_run, quic_runner_destroy,
                      [](int32_t holder, uint8_t* buffer, int32_t length) {
                          int32_t handle = quic_connection_create(holder, on_event, buffer, length);
                          quic_set_tls(handle, g_quic_certificate.c_str(), "127.0.0.1");
                          return handle;
                      },
                      quic_connection_connect, quic_connection_destroy};

void hammer_quic(bool destroy_inside) {
    g_quic_certificate = std::string(std::getenv("TMPDIR") ? std::getenv("TMPDIR") : "/tmp") + "/quicpeer-" +
                         std::to_string(::getpid()) + ".pem";
    qnet_test::GoPeer flood("QNET_QUIC_PEER", {"-flood", "-defaults", "-selfsigned", g_quic_certificate});
    CHECK(flood.port() > 0);
    if (flood.port() > 0) hammer(kQuic, flood.port(), destroy_inside);
    ::unlink(g_quic_certificate.c_str());
}

}  // namespace

TEST(tcp_destroy_from_another_thread) {
    FloodServer server(SOCK_STREAM);
    hammer(kTcp, server.port(), false);
}

TEST(tcp_destroy_inside_a_data_event) {
    FloodServer server(SOCK_STREAM);
    hammer(kTcp, server.port(), true);
}

TEST(kcp_destroy_from_another_thread) {
    FloodServer server(SOCK_DGRAM);
    hammer(kKcp, server.port(), false);
}

TEST(kcp_destroy_inside_a_data_event) {
    FloodServer server(SOCK_DGRAM);
    hammer(kKcp, server.port(), true);
}

TEST(quic_destroy_from_another_thread) { hammer_quic(false); }

TEST(quic_destroy_inside_a_data_event) { hammer_quic(true); }

TEST_MAIN()
