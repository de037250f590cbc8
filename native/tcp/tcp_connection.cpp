#include "tcp_connection.hpp"

#include <asio/connect.hpp>
#include <asio/error.hpp>
#include <asio/write.hpp>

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
                                    if (self->connected()) self->read();
                                });
        });
}

void TcpConnection::read() {
    socket_.async_read_some(asio::buffer(inbound_),
                            [self = self<TcpConnection>()](const std::error_code& error, size_t count) {
                                if (self->state() != State::Connected) return;
                                if (error) {
                                    self->fail(error == asio::error::eof ? "closed by the server" : error.message());
                                    return;
                                }
                                if (self->present(self->inbound_.data(), count)) self->read();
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
