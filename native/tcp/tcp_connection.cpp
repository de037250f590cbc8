#include "tcp_connection.hpp"

#include <asio/connect.hpp>
#include <asio/error.hpp>
#include <asio/write.hpp>

#include <sys/socket.h>

namespace qnet {

TcpConnection::TcpConnection(asio::io_context& io, const ConnectionArgs& args)
    : Connection(io, args), resolver_(io), socket_(io) {}

void TcpConnection::start_connect(const std::string& host, uint16_t port) {
    resolver_.async_resolve(
        host, std::to_string(port),
        [self = self<TcpConnection>(), host, port](const std::error_code& error,
                                                   const asio::ip::tcp::resolver::results_type& found) {
            if (self->state() != State::Connecting) return;
            if (error) {
                self->fail("cannot resolve " + host + ": " + error.message());
                return;
            }
            asio::async_connect(self->socket_, found,
                                [self, host, port](const std::error_code& error, const asio::ip::tcp::endpoint&) {
                                    if (self->state() != State::Connecting) return;
                                    if (error) {
                                        self->fail("connect to " + host + ":" + std::to_string(port) +
                                                   " failed: " + error.message());
                                        return;
                                    }
                                    std::error_code ignored;
                                    self->socket_.set_option(asio::ip::tcp::no_delay(true), ignored);
                                    self->socket_.non_blocking(true, ignored);
                                    if (!self->connected()) return;
                                    // A frame sent while the socket is idle goes out from the sending
                                    // thread, with no hop through the runner.
                                    self->sends().allow_write_through(
                                        [](void* context, const uint8_t* data, size_t size) -> size_t {
                                            auto& socket = *static_cast<asio::ip::tcp::socket*>(context);
                                            const ssize_t written =
                                                ::send(socket.native_handle(), data, size, MSG_DONTWAIT | MSG_NOSIGNAL);
                                            return written > 0 ? static_cast<size_t>(written) : 0;
                                        },
                                        &self->socket_);
                                    self->read();
                                });
        });
}

void TcpConnection::read() {
    // Readable first, then the bytes go from the socket straight into the receive buffer.
    socket_.async_wait(asio::ip::tcp::socket::wait_read, [self = self<TcpConnection>()](const std::error_code& error) {
        if (self->state() != State::Connected) return;
        if (error) {
            self->fail(error.message());
            return;
        }
        struct Read {
            asio::ip::tcp::socket& socket;
            std::error_code error;
        } read{self->socket_, {}};
        const Fill fill = [](void* context, uint8_t* destination, size_t room) -> size_t {
            auto& from = *static_cast<Read*>(context);
            const size_t count = from.socket.read_some(asio::buffer(destination, room), from.error);
            return from.error ? 0 : count;
        };
        if (!self->deliver(fill, &read)) return;
        if (read.error && read.error != asio::error::would_block && read.error != asio::error::try_again) {
            self->fail(read.error == asio::error::eof ? "closed by the server" : read.error.message());
            return;
        }
        self->read();
    });
}

void TcpConnection::write_pending() {
    if (write_busy_) return;
    sends().take(writing_);
    if (writing_.empty()) return;
    write_busy_ = true;
    asio::async_write(socket_, asio::buffer(writing_.bytes),
                      [self = self<TcpConnection>()](const std::error_code& error, size_t) {
                          self->write_busy_ = false;
                          self->writing_.clear();
                          if (self->state() != State::Connected) return;
                          if (error) {
                              self->fail("send failed: " + error.message());
                              return;
                          }
                          self->write_pending();
                      });
}

void TcpConnection::close_transport() {
    std::error_code ignored;
    resolver_.cancel();
    socket_.close(ignored);
}

}  // namespace qnet
